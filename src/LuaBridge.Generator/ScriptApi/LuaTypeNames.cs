/*
 * Translates C# type symbols into the type names written in annotations. The constructor maps
 * exported types and value types to their Lua names; Of then calls Plain, which switches on the
 * classifier's kind, and adds "?" where a reference is marked nullable. Plain calls itself for
 * elements and keys, while FunctionType goes back through Of for a delegate's parameters and
 * result.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>The Lua language-server type of a C# type, from the same classification the bindings use.</summary>
internal sealed class LuaTypeNames
{
    private readonly BindingModel _model;
    /// <summary>
    /// The default symbol comparer ignores nullable annotations, so a type marked "?" finds the
    /// same entry as the plain one. The map is filled once, so the model's lists must be complete
    /// by then.
    /// </summary>
    private readonly Dictionary<ITypeSymbol, string> _exported = new(SymbolEqualityComparer.Default);

    public LuaTypeNames(BindingModel model)
    {
        _model = model;
        foreach (var export in model.Exports) _exported[export.Type] = export.LuaPath;
        foreach (var value in model.ValueTypes) _exported[value.Type] = value.LuaName;
    }

    /// <summary>The type as scripts see it; a nullable value or a reference marked nullable gains "?".</summary>
    public string Of(ITypeSymbol type)
    {
        var name = Plain(type);
        var nullable = type.IsReferenceType && type.NullableAnnotation == NullableAnnotation.Annotated;
        // Nullable numbers and booleans already carry "?" from Plain, and "any" admits nil by
        // itself, so neither gains another.
        return nullable && !name.EndsWith("?") && name != "any" ? name + "?" : name;
    }

    private string Plain(ITypeSymbol type)
    {
        var marshal = _model.Classifier.Classify(type);
        switch (marshal.Kind)
        {
            case MarshalKind.Number: return IsInteger(type) ? "integer" : "number";
            case MarshalKind.Boolean: return "boolean";
            case MarshalKind.String:
            case MarshalKind.Bytes: return "string";
            case MarshalKind.Enum: return _exported.TryGetValue(type, out var enumName) ? enumName : "integer";
            // The type here is the nullable wrapper, so its element decides: int? gives "integer?"
            // and float? gives "number?".
            case MarshalKind.NullableNumber: return (IsInteger(marshal.Element!) ? "integer" : "number") + "?";
            case MarshalKind.NullableBoolean: return "boolean?";
            case MarshalKind.Object: return ExportedOrAny(type);
            case MarshalKind.Function: return "function";
            case MarshalKind.Table: return "table";
            case MarshalKind.Delegate: return FunctionType((INamedTypeSymbol)type);
            case MarshalKind.Vector2: return "Vector2";
            case MarshalKind.Vector3: return "Vector3";
            case MarshalKind.Vector4: return "Vector4";
            case MarshalKind.Quaternion: return "Quaternion";
            // There is no fallback: a type classified as ValueType must be among the model's value
            // types, or the lookup throws. The original definition is used so that a constructed
            // generic type finds its entry.
            case MarshalKind.ValueType: return _exported[type.OriginalDefinition];
            case MarshalKind.Array:
            case MarshalKind.List:
                var element = Plain(marshal.Element!);
                // Without the brackets, "[]" after "fun(): string" would read as part of the
                // result type instead of making an array of functions.
                return (element.StartsWith("fun(") ? "(" + element + ")" : element) + "[]";
            case MarshalKind.Map: return $"table<{Plain(marshal.Key!)}, {Plain(marshal.Element!)}>";
            case MarshalKind.Json: return "table";
            default: return "any";
        }
    }

    private static bool IsInteger(ITypeSymbol type) => type.SpecialType is SpecialType.System_SByte or SpecialType.System_Byte
        or SpecialType.System_Int16 or SpecialType.System_UInt16 or SpecialType.System_Int32 or SpecialType.System_UInt32
        or SpecialType.System_Int64 or SpecialType.System_UInt64 or SpecialType.System_Char;

    /// <summary>The exported class itself, else its nearest exported base or interface, else any.</summary>
    private string ExportedOrAny(ITypeSymbol type)
    {
        // The base chain is searched before the interfaces, so an exported base wins over an
        // exported interface.
        for (var t = type; t != null; t = t.BaseType)
            if (_exported.TryGetValue(t, out var name)) return name;
        foreach (var i in type.AllInterfaces)
            if (_exported.TryGetValue(i, out var name)) return name;
        return "any";
    }

    private string FunctionType(INamedTypeSymbol type)
    {
        var invoke = type.DelegateInvokeMethod;
        if (invoke == null) return "function";
        // Names that are Lua keywords are changed here too: a delegate bool F(int id, string end)
        // gives "fun(id: integer, end_: string): boolean".
        var parameters = string.Join(", ", invoke.Parameters.Select(p => LuaCall.Name(p.Name) + ": " + Of(p.Type)));
        return invoke.ReturnsVoid ? $"fun({parameters})" : $"fun({parameters}): {Of(invoke.ReturnType)}";
    }
}
