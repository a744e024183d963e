using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf.Reflection;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// Scalars between Lua and the wire. Lua numbers are doubles: a 64-bit value that a double cannot hold exactly travels
/// as a decimal string, and either form is taken when encoding. Readers that take the value's Lua type have it from
/// the caller, which asked for it already.
/// </summary>
internal static unsafe partial class ProtoValues
{
    /// <summary>
    /// 2^53. Every integer up to it in size is exact in a double; below it, a decimal string of an integer reads as a
    /// number without rounding, while 2^53 + 1 reads as 2^53.
    /// </summary>
    public const long Exact = 1L << 53;

    public static void PushInt64(nint L, long v)
    {
        if (v >= -Exact && v <= Exact) lua_pushnumber(L, v);
        else LuaMarshal.PushString(L, v.ToString(CultureInfo.InvariantCulture));
    }

    public static void PushUInt64(nint L, ulong v)
    {
        if (v <= Exact) lua_pushnumber(L, v);
        else LuaMarshal.PushString(L, v.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// lua_tolstring for a value known to be a string: nothing is converted or allocated, so the runtime's transition
    /// can be skipped.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_tolstring")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    public static partial byte* StringBytes(nint L, int idx, out nuint len);

    public static long ToInt64(nint L, int idx)
    {
        // Most values are numbers that fit: one call, and the type is looked at only when the number is odd. From 2^53
        // on, the number of a decimal string may be rounded, so there the string itself is read.
        double n = lua_tonumber(L, idx);
        if (n != 0 && n == Math.Floor(n) && n > -Exact && n < Exact) return (long)n;
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, idx);
            if (d != Math.Floor(d) || double.IsInfinity(d)) throw NotAnInteger(d);
            if (d < -9223372036854775808.0 || d >= 9223372036854775808.0) throw new ProtoError($"{Show(d)} is out of the range of a 64-bit integer");
            return (long)d;
        }
        if (t == LUA_TSTRING)
        {
            var s = LuaMarshal.ToStringValue(L, idx)!;
            if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
            if (ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var u)) return unchecked((long)u);
            throw new ProtoError($"\"{Cut(s)}\" is not a decimal integer");
        }
        throw Expected(L, idx, "integer");
    }

    public static ulong ToUInt64(nint L, int idx, int type)
    {
        if (type == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, idx);
            if (d != Math.Floor(d) || double.IsInfinity(d)) throw NotAnInteger(d);
            if (d < 0 || d >= 18446744073709551616.0) throw new ProtoError($"{Show(d)} is out of the range of an unsigned 64-bit integer");
            return (ulong)d;
        }
        if (type == LUA_TSTRING)
        {
            var s = LuaMarshal.ToStringValue(L, idx)!;
            if (ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var u)) return u;
            throw new ProtoError($"\"{Cut(s)}\" is not an unsigned decimal integer");
        }
        throw Expected(L, idx, "integer");
    }

    public static int ToInt32(nint L, int idx)
    {
        long v = ToInt64(L, idx);
        if (v < int.MinValue || v > int.MaxValue) throw new ProtoError($"{v} is out of the range of a 32-bit integer");
        return (int)v;
    }

    public static uint ToUInt32(nint L, int idx)
    {
        long v = ToInt64(L, idx);
        if (v < 0 || v > uint.MaxValue) throw new ProtoError($"{v} is out of the range of an unsigned 32-bit integer");
        return (uint)v;
    }

    /// <summary>The number of a value that read as zero: zero itself, or an error for what is not a number.</summary>
    public static double ToDoubleAtZero(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) throw Expected(L, idx, "number");
        return lua_tonumber(L, idx);
    }

    public static bool ToBool(nint L, int idx, int type)
    {
        if (type != LUA_TBOOLEAN) throw Expected(L, idx, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    public static ReadOnlySpan<byte> ToBytes(nint L, int idx, int type, bool text)
    {
        if (type != LUA_TSTRING) throw Expected(L, idx, text ? "string" : "string of bytes");
        var p = StringBytes(L, idx, out var len);
        var span = new ReadOnlySpan<byte>(p, checked((int)len));
        // A string field holds UTF-8 text; other readers refuse anything else.
        if (text && !System.Text.Unicode.Utf8.IsValid(span)) throw new ProtoError("the string is not valid UTF-8");
        return span;
    }

    public static int ToEnum(nint L, int idx, int type, ProtoEnum e)
    {
        if (type == LUA_TSTRING)
        {
            var p = StringBytes(L, idx, out var len);
            if (e.ByKey.TryGetValue((nint)p, out var n)) return n;
            var name = LuaCallbacks.Utf8(p, len);
            if (e.Numbers.TryGetValue(name, out n)) return n;
            throw new ProtoError($"'{Cut(name)}' is not a value of {e.FullName}");
        }
        if (type == LUA_TNUMBER) return ToInt32(L, idx);
        throw Expected(L, idx, "enum name or number");
    }

    /// <summary>The value a field reads as when the message does not carry it.</summary>
    public static void PushDefault(nint L, ProtoField f)
    {
        var text = f.DefaultText;
        switch (f.Type)
        {
            case FieldType.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                return;
            case FieldType.String:
            case FieldType.Bytes:
                LuaMarshal.PushString(L, text ?? "");
                return;
            case FieldType.Enum:
                if (text != null || f.Enum!.First != null) LuaMarshal.PushString(L, text ?? f.Enum!.First);
                else lua_pushnumber(L, 0);
                return;
            case FieldType.Double:
            case FieldType.Float:
                lua_pushnumber(L, text switch
                {
                    null => 0,
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(text, CultureInfo.InvariantCulture),
                });
                return;
            default:
                if (text != null && text.StartsWith('-')) PushInt64(L, long.Parse(text, CultureInfo.InvariantCulture));
                else PushUInt64(L, text == null ? 0 : ulong.Parse(text, CultureInfo.InvariantCulture));
                return;
        }
    }

    public static ProtoError Expected(nint L, int idx, string what) => new($"{what} expected, got {LuaMarshal.TypeName(L, idx)}");

    private static ProtoError NotAnInteger(double d) => new($"{Show(d)} is not an integer");

    private static string Show(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    private static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
