namespace LuaBridge;

/// <summary>
/// Declares a struct that travels as a Lua table of the named fields (both ways), with a global
/// Lua class table of that name as the metatable of its values.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaValueTypeAttribute : Attribute
{
    public LuaValueTypeAttribute(Type type, string luaName, params string[] fields)
    {
        Type = type;
        LuaName = luaName;
        Fields = fields;
    }

    public Type Type { get; }
    public string LuaName { get; }
    public string[] Fields { get; }
}
