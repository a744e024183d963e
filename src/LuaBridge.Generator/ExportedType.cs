using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>A class, interface or enum that scripts see, with the Lua table it is placed in.</summary>
internal sealed class ExportedType
{
    public ExportedType(INamedTypeSymbol type, string luaNamespace, string luaName, string bindingClassName)
    {
        Type = type;
        LuaNamespace = luaNamespace;
        LuaName = luaName;
        BindingClassName = bindingClassName;
    }

    public INamedTypeSymbol Type { get; }

    /// <summary>The dotted Lua table that holds it; empty for a global.</summary>
    public string LuaNamespace { get; }

    public string LuaName { get; }

    /// <summary>How scripts write it: Namespace.Name, or Name for a global.</summary>
    public string LuaPath => LuaNamespace.Length == 0 ? LuaName : LuaNamespace + "." + LuaName;

    /// <summary>The generated class that registers it.</summary>
    public string BindingClassName { get; }

    public bool IsEnum => Type.TypeKind == TypeKind.Enum;

    /// <summary>The nearest base class that is exported too, whose members scripts reach through this one.</summary>
    public ExportedType? Base { get; set; }

    /// <summary>Depth below other exports (bases, containing types): those register first.</summary>
    public int Rank { get; set; }

    /// <summary>The members scripts can use; empty for an enum.</summary>
    public BoundMembers Members { get; set; } = BoundMembers.None;

    /// <summary>The named values of an enum, in declaration order.</summary>
    public IReadOnlyList<EnumValue> EnumValues { get; set; } = new List<EnumValue>();
}
