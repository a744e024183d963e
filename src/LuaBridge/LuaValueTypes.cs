namespace LuaBridge;

/// <summary>Process-wide list of the value types that travel as Lua tables, each with a slot number.</summary>
public static class LuaValueTypes
{
    /// <summary>A value type's Lua name and its fields in constructor order.</summary>
    public sealed record Definition(string LuaName, string[] Fields);

    private static readonly object Gate = new();
    private static Definition[] _defs = new Definition[16];
    private static int _count;

    public static readonly int Vector2 = Register("Vector2", "x", "y");
    public static readonly int Vector3 = Register("Vector3", "x", "y", "z");
    public static readonly int Vector4 = Register("Vector4", "x", "y", "z", "w");
    public static readonly int Quaternion = Register("Quaternion", "x", "y", "z", "w");

    /// <summary>Returns the slot of the value type with that Lua name, adding it when new.</summary>
    public static int Register(string luaName, params string[] fields)
    {
        lock (Gate)
        {
            for (var i = 0; i < _count; i++)
                if (_defs[i].LuaName == luaName) return i;
            if (_count == _defs.Length) Array.Resize(ref _defs, _count * 2);
            _defs[_count] = new Definition(luaName, fields);
            return _count++;
        }
    }

    internal static Definition Get(int slot)
    {
        lock (Gate) return _defs[slot];
    }
}
