/*
 * Maps a Roslyn type symbol to a MarshalType, the kind that fixes how its values travel between C#
 * and Lua. Classify settles built-in types by their special type, then hands arrays to
 * ClassifyArray and other named types to ClassifyNamed; both call back into Classify for element
 * types, so nested collections are judged to their full depth. CanBind applies the same answers to
 * a method's whole signature. The order of the tests carries meaning, because the first match wins
 * and the later cases are broader.
 */
using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>Decides how each C# type crosses to Lua; the bindings and the script annotations both ask it.</summary>
internal sealed class MarshalClassifier
{
    /// <summary>
    /// Lookups use the comparer this set was built with, so it has to treat equal symbols as equal
    /// for a declared struct to be found.
    /// </summary>
    private readonly ISet<ITypeSymbol> _valueTypes;

    /// <param name="valueTypes">The structs declared to travel as tables.</param>
    public MarshalClassifier(ISet<ITypeSymbol> valueTypes) => _valueTypes = valueTypes;

    public MarshalType Classify(ITypeSymbol type)
    {
        // Enums have no case here even though their underlying type is an integer; they fall
        // through to the TypeKind test below.
        switch (type.SpecialType)
        {
            case SpecialType.System_Void: return new MarshalType(MarshalKind.Void);
            case SpecialType.System_Boolean: return new MarshalType(MarshalKind.Boolean);
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_Decimal:
            case SpecialType.System_Char:
                // All of these share Lua's number, which MarshalCode pushes as a double, so a long
                // or ulong beyond 2^53 can lose its low digits.
                return new MarshalType(MarshalKind.Number);
            case SpecialType.System_String: return new MarshalType(MarshalKind.String);
            case SpecialType.System_Object: return new MarshalType(MarshalKind.Any);
        }
        if (type is IArrayTypeSymbol array) return ClassifyArray(array);
        if (type.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter || type.IsRefLikeType)
            return new MarshalType(MarshalKind.Unsupported);
        if (type.TypeKind == TypeKind.Enum) return new MarshalType(MarshalKind.Enum);
        return type is INamedTypeSymbol named ? ClassifyNamed(named) : new MarshalType(MarshalKind.Unsupported);
    }

    private MarshalType ClassifyArray(IArrayTypeSymbol array)
    {
        if (array.Rank != 1) return new MarshalType(MarshalKind.Unsupported);
        // Tested before the general element rule, because byte[] crosses as a Lua string and not
        // as a table of numbers.
        if (array.ElementType.SpecialType == SpecialType.System_Byte) return new MarshalType(MarshalKind.Bytes);
        return Classify(array.ElementType).IsBindable
            ? new MarshalType(MarshalKind.Array, array.ElementType)
            : new MarshalType(MarshalKind.Unsupported);
    }

    private MarshalType ClassifyNamed(INamedTypeSymbol type)
    {
        if (type.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
        {
            // Only numbers and booleans have a nullable form: int? gives NullableNumber with
            // element int, while a nullable enum or Vector3? is Unsupported.
            var inner = Classify(type.TypeArguments[0]).Kind;
            if (inner == MarshalKind.Number) return new MarshalType(MarshalKind.NullableNumber, type.TypeArguments[0]);
            if (inner == MarshalKind.Boolean) return new MarshalType(MarshalKind.NullableBoolean);
            return new MarshalType(MarshalKind.Unsupported);
        }
        // A nullable reference (LuaFunction?) is the same type to the marshaller.
        switch (type.ToDisplayString().TrimEnd('?'))
        {
            case "LuaBridge.LuaFunction": return new MarshalType(MarshalKind.Function);
            case "LuaBridge.LuaTable": return new MarshalType(MarshalKind.Table);
            case "System.Numerics.Vector2": return new MarshalType(MarshalKind.Vector2);
            case "System.Numerics.Vector3": return new MarshalType(MarshalKind.Vector3);
            case "System.Numerics.Vector4": return new MarshalType(MarshalKind.Vector4);
            case "System.Numerics.Quaternion": return new MarshalType(MarshalKind.Quaternion);
            case "System.Text.Json.Nodes.JsonObject": return new MarshalType(MarshalKind.Json);
        }
        // Comes after the fixed names, so those keep their own kind even when declared, and before
        // Convert, which would otherwise take the declared structs.
        if (_valueTypes.Contains(type)) return new MarshalType(MarshalKind.ValueType);
        if (type.IsGenericType)
        {
            var definition = type.OriginalDefinition.ToDisplayString();
            if (definition is "System.Collections.Generic.List<T>" or "System.Collections.Generic.IReadOnlyList<T>")
            {
                return Classify(type.TypeArguments[0]).IsBindable
                    ? new MarshalType(MarshalKind.List, type.TypeArguments[0])
                    : new MarshalType(MarshalKind.Unsupported);
            }
            if (definition is "System.Collections.Generic.Dictionary<TKey, TValue>" or "System.Collections.Generic.IDictionary<TKey, TValue>"
                or "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>")
            {
                // A key must classify as String or Number, so an enum key makes the map
                // Unsupported. Element receives the value type and Key the key type, the reverse
                // of the dictionary's argument order.
                var key = Classify(type.TypeArguments[0]).Kind;
                return key is MarshalKind.String or MarshalKind.Number && Classify(type.TypeArguments[1]).IsBindable
                    ? new MarshalType(MarshalKind.Map, type.TypeArguments[1], type.TypeArguments[0])
                    : new MarshalType(MarshalKind.Unsupported);
            }
        }
        // Delegates are reference types too, so this test has to precede the next one or they
        // would become Object.
        if (type.TypeKind == TypeKind.Delegate) return new MarshalType(MarshalKind.Delegate);
        if (type.IsReferenceType) return new MarshalType(MarshalKind.Object);
        if (type.IsValueType) return new MarshalType(MarshalKind.Convert);
        return new MarshalType(MarshalKind.Unsupported);
    }

    /// <summary>True when scripts can call the method: every parameter and the result cross to Lua.</summary>
    public bool CanBind(IMethodSymbol method)
    {
        if (method.IsGenericMethod || method.IsExtensionMethod) return false;
        if (method.MethodKind is not (MethodKind.Ordinary or MethodKind.Constructor)) return false;
        if (method.ReturnsByRef || method.ReturnsByRefReadonly) return false;
        // Void is a valid result, so this compares with Unsupported; IsBindable, used for the
        // parameters, rejects Void as well.
        if (method.MethodKind == MethodKind.Ordinary && Classify(method.ReturnType).Kind == MarshalKind.Unsupported) return false;
        foreach (var parameter in method.Parameters)
        {
            if (!Classify(parameter.Type).IsBindable) return false;
            // MethodEmitter gathers params arguments only into arrays, so other params collections
            // are refused.
            if (parameter.IsParams && parameter.Type is not IArrayTypeSymbol) return false;
        }
        return true;
    }
}
