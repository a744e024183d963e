/*
 * Builds fragments of C# source text, not values: the type is classified and the template for its
 * kind is filled in. Check reads and validates an argument, Push leaves a value on the Lua stack,
 * Is tests an argument for overload choice, and ReadField reads a table field already on the
 * stack. The fragments assume a local L and, for some kinds, a local state in the generated
 * function. ReadNeedsState and PushNeedsState tell callers when state has to exist, so a template
 * that starts or stops using it must change together with them.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LuaBridge.Generator;

/// <summary>The C# expressions that move one value of a classified type between the Lua stack and C#.</summary>
internal sealed class MarshalCode
{
    /// <summary>
    /// Types without a C# keyword come out with global:: in front, so generated code binds to the
    /// right one whatever usings or namespaces surround it.
    /// </summary>
    public static readonly SymbolDisplayFormat FullyQualified = SymbolDisplayFormat.FullyQualifiedFormat;

    private readonly MarshalClassifier _classifier;
    /// <summary>
    /// Check, Push and ReadField index this without a test, so a struct the classifier calls
    /// ValueType must have an entry here or the lookup throws.
    /// </summary>
    private readonly IReadOnlyDictionary<ITypeSymbol, ExportedValueType> _valueTypes;

    public MarshalCode(MarshalClassifier classifier, IEnumerable<ExportedValueType> valueTypes)
    {
        _classifier = classifier;
        // The default symbol comparer ignores nullable annotations. A struct listed twice makes
        // ToDictionary throw.
        _valueTypes = valueTypes.ToDictionary<ExportedValueType, ITypeSymbol>(v => v.Type, SymbolEqualityComparer.Default);
    }

    public MarshalKind KindOf(ITypeSymbol type) => _classifier.Classify(type).Kind;

    /// <summary>The element type of an array or list, the value type of a map.</summary>
    public ITypeSymbol ElementOf(ITypeSymbol type) => _classifier.Classify(type).Element!;

    public static string TypeName(ITypeSymbol type) => type.ToDisplayString(FullyQualified);

    /// <summary>
    /// The result includes the quotes and the escapes: a"b becomes "a\"b", ready to paste into
    /// source.
    /// </summary>
    public static string Literal(string text) => SymbolDisplay.FormatLiteral(text, true);

    /// <summary>Kinds whose reading takes the interpreter object (references, tables, conversions).</summary>
    public static bool ReadNeedsState(MarshalKind kind) => kind is MarshalKind.Any or MarshalKind.Function or MarshalKind.Table
        or MarshalKind.Delegate or MarshalKind.ValueType or MarshalKind.Array or MarshalKind.List or MarshalKind.Map or MarshalKind.Convert;

    /// <summary>Kinds whose pushing takes the interpreter object (userdata, value tables, collections).</summary>
    public static bool PushNeedsState(MarshalKind kind) => kind is MarshalKind.Object or MarshalKind.Any or MarshalKind.Function
        or MarshalKind.Table or MarshalKind.Delegate or MarshalKind.Vector2 or MarshalKind.Vector3 or MarshalKind.Vector4
        or MarshalKind.Quaternion or MarshalKind.ValueType or MarshalKind.Array or MarshalKind.List or MarshalKind.Map or MarshalKind.Convert;

    /// <summary>Reads argument <paramref name="arg"/> of <paramref name="method"/> at stack index <paramref name="index"/>, raising a Lua argument error when it does not fit.</summary>
    public string Check(ITypeSymbol type, string index, string method, int arg)
    {
        // index and arg differ when slot 1 holds self: the first script argument of an instance
        // method is read at slot 2 but reported as argument 1. In the nullable templates lua_type
        // <= 0 covers both an absent argument (-1) and nil (0). An enum goes from double through
        // long to its own type, so 2.0 becomes the member with value 2. Void and Unsupported fall
        // to "default", which reads nothing.
        var marshal = _classifier.Classify(type);
        var typeName = TypeName(type);
        var name = Literal(method);
        return marshal.Kind switch
        {
            MarshalKind.Number => $"({typeName})LuaMarshal.CheckNumber(L, {index}, {name}, {arg})",
            MarshalKind.Boolean => $"LuaMarshal.CheckBoolean(L, {index}, {name}, {arg})",
            MarshalKind.String => $"LuaMarshal.CheckString(L, {index}, {name}, {arg})",
            MarshalKind.Bytes => $"LuaMarshal.CheckBytes(L, {index}, {name}, {arg})",
            MarshalKind.Enum => $"({typeName})(long)LuaMarshal.CheckNumber(L, {index}, {name}, {arg})",
            MarshalKind.NullableNumber => $"(lua_type(L, {index}) <= 0 ? ({typeName})null : ({TypeName(marshal.Element!)})LuaMarshal.CheckNumber(L, {index}, {name}, {arg}))",
            MarshalKind.NullableBoolean => $"(lua_type(L, {index}) <= 0 ? (bool?)null : LuaMarshal.CheckBoolean(L, {index}, {name}, {arg}))",
            MarshalKind.Object => $"LuaMarshal.CheckObject<{typeName}>(L, {index}, {name}, {arg})",
            MarshalKind.Any => $"LuaMarshal.CheckAny(state, L, {index})",
            MarshalKind.Function => $"LuaMarshal.CheckFunction(state, L, {index}, {name}, {arg})",
            MarshalKind.Table => $"LuaMarshal.CheckTable(state, L, {index}, {name}, {arg})",
            MarshalKind.Delegate => $"LuaMarshal.CheckDelegate<{typeName}>(state, L, {index}, {name}, {arg})",
            MarshalKind.Vector2 => $"LuaMarshal.CheckVector2(L, {index}, {name}, {arg})",
            MarshalKind.Vector3 => $"LuaMarshal.CheckVector3(L, {index}, {name}, {arg})",
            MarshalKind.Vector4 => $"LuaMarshal.CheckVector4(L, {index}, {name}, {arg})",
            MarshalKind.Quaternion => $"LuaMarshal.CheckQuaternion(L, {index}, {name}, {arg})",
            MarshalKind.ValueType => $"{_valueTypes[type].BindingClassName}.Check(state, L, {index}, {name}, {arg})",
            MarshalKind.Array => $"LuaMarshal.CheckArray<{TypeName(marshal.Element!)}>(state, L, {index}, {name}, {arg})",
            MarshalKind.List => $"LuaMarshal.CheckList<{TypeName(marshal.Element!)}>(state, L, {index}, {name}, {arg})",
            MarshalKind.Map => $"LuaMarshal.CheckMap<{TypeName(marshal.Key!)}, {TypeName(marshal.Element!)}>(state, L, {index}, {name}, {arg})",
            MarshalKind.Json => $"LuaMarshal.CheckJsonObject(L, {index}, {name}, {arg})",
            MarshalKind.Convert => $"LuaMarshal.CheckConvert<{typeName}>(state, L, {index}, {name}, {arg})",
            _ => "default",
        };
    }

    /// <summary>A statement that pushes the value of <paramref name="expression"/>.</summary>
    public string Push(ITypeSymbol type, string expression)
    {
        // The nullable templates copy the expression into __v so that it is evaluated once, and
        // the braces keep that name local, so several pushes can follow each other in one
        // function. Any, Function, Table, Delegate and Convert reach PushObject through the last
        // case; Void would too, so callers must not ask for a push of a void result.
        var marshal = _classifier.Classify(type);
        return marshal.Kind switch
        {
            MarshalKind.Number => $"lua_pushnumber(L, (double)({expression}));",
            MarshalKind.Boolean => $"lua_pushboolean(L, ({expression}) ? 1 : 0);",
            MarshalKind.String => $"LuaMarshal.PushString(L, {expression});",
            MarshalKind.Bytes => $"LuaMarshal.PushBytes(L, {expression});",
            MarshalKind.Enum => $"lua_pushnumber(L, (double)(long)({expression}));",
            MarshalKind.NullableNumber => $"{{ var __v = {expression}; if (__v.HasValue) lua_pushnumber(L, (double)__v.Value); else lua_pushnil(L); }}",
            MarshalKind.NullableBoolean => $"{{ var __v = {expression}; if (__v.HasValue) lua_pushboolean(L, __v.Value ? 1 : 0); else lua_pushnil(L); }}",
            MarshalKind.Object => $"state.PushUserdata(L, {expression});",
            MarshalKind.Vector2 => $"LuaMarshal.PushVector2(state, L, {expression});",
            MarshalKind.Vector3 => $"LuaMarshal.PushVector3(state, L, {expression});",
            MarshalKind.Vector4 => $"LuaMarshal.PushVector4(state, L, {expression});",
            MarshalKind.Quaternion => $"LuaMarshal.PushQuaternion(state, L, {expression});",
            MarshalKind.ValueType => $"{_valueTypes[type].BindingClassName}.Push(state, L, {expression});",
            MarshalKind.Array => $"LuaMarshal.PushArray<{TypeName(marshal.Element!)}>(state, L, {expression});",
            MarshalKind.List => $"LuaMarshal.PushList<{TypeName(marshal.Element!)}>(state, L, {expression});",
            MarshalKind.Map => $"LuaMarshal.PushMap<{TypeName(marshal.Key!)}, {TypeName(marshal.Element!)}>(state, L, {expression});",
            MarshalKind.Json => $"LuaMarshal.PushJson(L, {expression});",
            _ => $"LuaMarshal.PushObject(state, L, {expression});",
        };
    }

    /// <summary>A test of the Lua type at <paramref name="index"/>, for choosing an overload; "true" when any value fits.</summary>
    public string Is(ITypeSymbol type, string index)
    {
        // The tests are coarser than the types: int, double and an enum give IsNumber, and arrays,
        // lists, maps and JSON give IsTable, so such parameters alone cannot separate two
        // overloads. Nullable kinds also accept a missing argument or nil. MethodEmitter compares
        // the result with the exact text "true" to leave the test out, so that spelling must stay.
        return KindOf(type) switch
        {
            MarshalKind.Number or MarshalKind.Enum => $"LuaMarshal.IsNumber(L, {index})",
            MarshalKind.NullableNumber => $"(lua_type(L, {index}) <= 0 || LuaMarshal.IsNumber(L, {index}))",
            MarshalKind.Boolean => $"LuaMarshal.IsBoolean(L, {index})",
            MarshalKind.NullableBoolean => $"(lua_type(L, {index}) <= 0 || LuaMarshal.IsBoolean(L, {index}))",
            MarshalKind.String or MarshalKind.Bytes => $"LuaMarshal.IsString(L, {index})",
            MarshalKind.Object => $"LuaMarshal.IsObject<{TypeName(type)}>(L, {index})",
            MarshalKind.Function or MarshalKind.Delegate => $"LuaMarshal.IsFunction(L, {index})",
            MarshalKind.Table or MarshalKind.Array or MarshalKind.List or MarshalKind.Map or MarshalKind.Json => $"LuaMarshal.IsTable(L, {index})",
            MarshalKind.Vector2 or MarshalKind.Vector3 or MarshalKind.Vector4 or MarshalKind.Quaternion or MarshalKind.ValueType => $"LuaMarshal.IsValueTable(L, {index})",
            _ => "true",
        };
    }

    /// <summary>Reads the value at the top of the stack into a field of a value table; a missing field reads as its default.</summary>
    public string ReadField(ITypeSymbol type)
    {
        // Unlike Check, the plain kinds do not insist on a matching type: for nil, lua_tonumber
        // gives 0 and lua_toboolean gives 0, hence false. The table kinds test for a table first.
        // Kinds without a case, such as Object or List, produce "default" whatever the table
        // holds.
        var typeName = TypeName(type);
        return KindOf(type) switch
        {
            MarshalKind.Number => $"({typeName})lua_tonumber(L, -1)",
            MarshalKind.Enum => $"({typeName})(long)lua_tonumber(L, -1)",
            MarshalKind.Boolean => "lua_toboolean(L, -1) != 0",
            MarshalKind.String => "LuaMarshal.ToStringValue(L, -1)",
            MarshalKind.Vector2 => "lua_type(L, -1) == LUA_TTABLE ? LuaMarshal.ToVector2(L, -1) : default",
            MarshalKind.Vector3 => "lua_type(L, -1) == LUA_TTABLE ? LuaMarshal.ToVector3(L, -1) : default",
            MarshalKind.Vector4 => "lua_type(L, -1) == LUA_TTABLE ? LuaMarshal.ToVector4(L, -1) : default",
            MarshalKind.Quaternion => "lua_type(L, -1) == LUA_TTABLE ? LuaMarshal.ToQuaternion(L, -1) : default",
            MarshalKind.ValueType => $"lua_type(L, -1) == LUA_TTABLE ? {_valueTypes[type].BindingClassName}.ToValue(state, L, -1) : default",
            _ => "default",
        };
    }

    /// <summary>How specific an argument test is, so that overloads taking object are tried last.</summary>
    public int Specificity(ITypeSymbol type) => KindOf(type) switch
    {
        MarshalKind.Any or MarshalKind.Convert => 0,
        MarshalKind.Object => type.TypeKind == TypeKind.Interface ? 2 : 3 + Depth(type),
        _ => 3,
    };

    /// <summary>
    /// Specificity adds this to 3, so a subclass outranks its base: a class directly under object
    /// has depth 1 and scores 4, its subclass scores 5. An interface scores 2, below both.
    /// </summary>
    private static int Depth(ITypeSymbol type)
    {
        var depth = 0;
        // The walk ends after object, whose BaseType is null, so object itself is counted.
        for (var b = type.BaseType; b != null; b = b.BaseType) depth++;
        return depth;
    }

    /// <summary>The C# literal of a parameter's default value.</summary>
    public static string DefaultLiteral(IParameterSymbol parameter)
    {
        // Roslyn throws here when the parameter has no default, so callers test
        // HasExplicitDefaultValue first.
        var value = parameter.ExplicitDefaultValue;
        var typeName = TypeName(parameter.Type);
        // Covers null references, empty nullables and structs whose default is written as default.
        if (value == null) return "default";
        // An enum default arrives as its underlying integer. The inner parentheses keep a negative
        // value legal, since (T)-1 would parse as a subtraction: -1 gives (T)(-1).
        if (parameter.Type.TypeKind == TypeKind.Enum) return $"({typeName})({System.Convert.ToInt64(value, CultureInfo.InvariantCulture)})";
        // The invariant culture keeps a decimal point whatever the build machine's locale, and "R"
        // prints a float or double so that it reads back unchanged: a float 0.5 becomes
        // (float)0.5f.
        return value switch
        {
            string s => Literal(s),
            bool b => b ? "true" : "false",
            char c => SymbolDisplay.FormatLiteral(c, true),
            float f => $"({typeName}){f.ToString("R", CultureInfo.InvariantCulture)}f",
            double d => $"({typeName}){d.ToString("R", CultureInfo.InvariantCulture)}d",
            decimal m => $"({typeName}){m.ToString(CultureInfo.InvariantCulture)}m",
            _ => $"({typeName}){System.Convert.ToString(value, CultureInfo.InvariantCulture)}",
        };
    }
}
