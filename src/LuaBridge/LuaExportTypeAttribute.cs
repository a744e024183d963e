namespace LuaBridge;

/// <summary>Exports a type declared in another assembly (the engine's, for one), as <see cref="LuaExportAttribute"/> does for our own.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute : Attribute
{
    public LuaExportTypeAttribute(Type type) => Type = type;

    public LuaExportTypeAttribute(Type type, string luaNamespace)
    {
        Type = type;
        Namespace = luaNamespace;
    }

    public Type Type { get; }
    public string? Namespace { get; set; }
    public string? Name { get; set; }
    public bool Global { get; set; }
}
