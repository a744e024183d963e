namespace LuaBridge;

/// <summary>Exports a class, interface or enum of this project to scripts; the binding is generated at build time.</summary>
/// <remarks>Scripts see it as Namespace.Name (the C# namespace and name by default), or as a global when <see cref="Global"/> is set.</remarks>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface | AttributeTargets.Enum | AttributeTargets.Struct, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    public LuaExportAttribute() { }

    public LuaExportAttribute(string luaNamespace) => Namespace = luaNamespace;

    /// <summary>The dotted Lua table the class is placed in; null means the C# namespace.</summary>
    public string? Namespace { get; set; }

    /// <summary>The Lua name; null means the C# name.</summary>
    public string? Name { get; set; }

    /// <summary>Places the class in the global table instead of a namespace table.</summary>
    public bool Global { get; set; }
}
