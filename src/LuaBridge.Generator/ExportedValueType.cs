using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>A struct that travels as a Lua table of named fields.</summary>
internal sealed class ExportedValueType
{
    public ExportedValueType(INamedTypeSymbol type, string luaName, IReadOnlyList<string> fieldNames, string bindingClassName)
    {
        Type = type;
        LuaName = luaName;
        FieldNames = fieldNames;
        BindingClassName = bindingClassName;
    }

    public INamedTypeSymbol Type { get; }
    public string LuaName { get; }

    /// <summary>The field names as the declaration gives them, in constructor order.</summary>
    public IReadOnlyList<string> FieldNames { get; }

    public string BindingClassName { get; }

    /// <summary>The resolved fields; empty when the declaration is wrong (its error is in the model).</summary>
    public IReadOnlyList<ValueField> Fields { get; set; } = new List<ValueField>();

    /// <summary>The constructor that takes every field in order, needed when a field cannot be set.</summary>
    public IMethodSymbol? Constructor { get; set; }

    public bool IsValid { get; set; }
}

/// <summary>One field of a value type's table.</summary>
internal sealed record ValueField(string Name, ITypeSymbol Type, bool Settable);
