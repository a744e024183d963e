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

/// <summary>Keeps a public member out of the generated binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute;
