namespace LuaBridge;

/// <summary>The Lua names a registered class binding put up, by kind of member; tests and tools walk every binding with it.</summary>
public sealed class LuaBoundClass
{
    internal LuaBoundClass(Type type, string luaPath, int metatable)
    {
        Type = type;
        LuaPath = luaPath;
        Metatable = metatable;
    }

    public Type Type { get; }

    /// <summary>Where scripts find the class table: Namespace.Name, or Name for a global.</summary>
    public string LuaPath { get; }

    internal int Metatable { get; }

    /// <summary>Instance methods, called as obj:Name(...).</summary>
    public List<string> Methods { get; } = new();

    /// <summary>Static methods and New, called as Class.Name(...).</summary>
    public List<string> StaticMethods { get; } = new();

    public List<string> Getters { get; } = new();
    public List<string> Setters { get; } = new();
    public List<string> StaticGetters { get; } = new();
    public List<string> StaticSetters { get; } = new();
}
