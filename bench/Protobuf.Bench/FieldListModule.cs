/*
 * Encodes and decodes the Protocol Buffers wire format for Lua scripts without a schema, so the
 * caller supplies or interprets each field's number and type. Open builds the module table, and
 * its functions are then called by Lua through the C calling convention, taking arguments from the
 * Lua stack and returning the number of results they leave on it. Encode and Decode handle whole
 * field lists, while the smaller functions expose the varint and zigzag steps they are built on.
 * Problems are raised as exceptions and passed to LuaCallbacks.Fail at the edge of each callback.
 * No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaApi;

using LuaBridge;
using LuaBridge.Modules;

namespace ProtobufBench;

/// <summary>
/// The field-list wire module the scripts had before the schema-driven one, kept as it was for the comparison: encode a
/// list of fields {n, type, value} to bytes, decode bytes to a list of {n, wire, value}. Scripts map numbers to names.
/// </summary>
public static unsafe class FieldListModule
{
    /// <summary>
    /// Leaves one table holding the six functions on the stack as the module's value. The catch
    /// matters here and in the other callbacks, because a managed exception that escapes an
    /// UnmanagedCallersOnly method ends the process.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(nint L)
    {
        try
        {
            var state = LuaState.FromCallback(L);
            lua_createtable(L, 0, 6);
            StructModule.Add(state, L, "encode"u8, &Encode);
            StructModule.Add(state, L, "decode"u8, &Decode);
            StructModule.Add(state, L, "varint"u8, &Varint);
            StructModule.Add(state, L, "readvarint"u8, &ReadVarintFn);
            StructModule.Add(state, L, "zigzag"u8, &ZigZag);
            StructModule.Add(state, L, "unzigzag"u8, &UnZigZag);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    /// <summary>
    /// Writes seven bits per byte, lowest group first, with the high bit set on all but the last
    /// byte. 300 becomes AC 02: the low seven bits 2C with the high bit added, then 300 &gt;&gt; 7
    /// = 2. Zero still takes one byte.
    /// </summary>
    private static void WriteVarint(List<byte> o, ulong v)
    {
        while (v >= 0x80)
        {
            o.Add((byte)(v | 0x80));
            v >>= 7;
        }
        o.Add((byte)v);
    }

    /// <summary>
    /// Reads one varint at pos and leaves pos just after it, so calls can be chained. AC 02 gives
    /// 2C + (2 &lt;&lt; 7) = 300.
    /// </summary>
    private static ulong ReadVarint(ReadOnlySpan<byte> s, ref int pos)
    {
        ulong v = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            // Lua counts string positions from 1, hence the + 1. In the messages below pos has
            // already moved past the byte, so it is that byte's position as it stands.
            if (pos >= s.Length) throw new LuaArgumentException("pb: truncated varint at byte " + (pos + 1));
            var b = s[pos++];
            // Nine bytes carry 63 bits, so the tenth may add only bit 63. A larger value would
            // overflow 64 bits or announce an eleventh byte.
            if (shift == 63 && b > 1) throw new LuaArgumentException("pb: varint too long at byte " + pos);
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new LuaArgumentException("pb: varint too long at byte " + pos);
    }

    /// <summary>
    /// Turns a Lua number into 64 wire bits, dropping the fraction. Negatives pass through long to
    /// keep their two's complement form, so -1 becomes sixty-four one bits and a ten-byte varint.
    /// The upper literal rounds to 2^64 as a double, and values from there on are clamped to the
    /// maximum.
    /// </summary>
    private static ulong ToUInt64(double d) => d < 0 ? unchecked((ulong)(long)d) : d >= 18446744073709551615.0 ? ulong.MaxValue : (ulong)d;

    /// <summary>
    /// Maps small values of either sign to small codes: 1 gives 2 and -3 gives 5. The right shift
    /// copies the sign, so it is all ones for a negative and flips the doubled value: -6 ^ -1 = 5.
    /// </summary>
    private static long ZigZagEncode(long v) => (v << 1) ^ (v >> 63);

    /// <summary>
    /// The span points into Lua's own memory and holds only while the string stays on the stack.
    /// Callers check for LUA_TSTRING first, because lua_tolstring would turn a number into a string
    /// in its stack slot.
    /// </summary>
    private static ReadOnlySpan<byte> Bytes(nint L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// Reads a field by name, or by position when the name is absent, and leaves the stack as it
    /// was. The table index must be absolute, since the pushes here would shift a relative one. A
    /// null result becomes an empty string, which Encode reports as an unknown type.
    /// </summary>
    private static string FieldString(nint L, int absTable, ReadOnlySpan<byte> key, int index)
    {
        LuaMarshal.PushField(L, absTable, key);
        if (lua_type(L, -1) == LUA_TNIL)
        {
            // Setting the top to -2 pops one value, here the nil, before the positional element is
            // pushed in its place.
            lua_settop(L, -2);
            lua_rawgeti(L, absTable, index);
        }
        var s = LuaMarshal.ToStringValue(L, -1) ?? "";
        lua_settop(L, -2);
        return s;
    }

    /// <summary>Pushes field "key" of the table, or its element [index] when the key is absent.</summary>
    private static void PushFieldOr(nint L, int absTable, ReadOnlySpan<byte> key, int index)
    {
        // Either path adds exactly one value to the stack, and Encode's fixed slot numbers depend
        // on that.
        LuaMarshal.PushField(L, absTable, key);
        if (lua_type(L, -1) != LUA_TNIL) return;
        lua_settop(L, -2);
        lua_rawgeti(L, absTable, index);
    }

    /// <summary>
    /// Takes a list of fields and returns their bytes as one string, in list order and with
    /// repeated numbers kept. In each turn slot 1 holds the list, slot 2 the field, slot 3 its
    /// number and slot 4 its value. An empty list gives an empty string.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(nint L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TTABLE) throw LuaMarshal.ArgError(L, 1, "pb.encode", 1, "table of fields");
            var o = new List<byte>(64);
            var count = (int)lua_objlen(L, 1);
            Span<byte> tmp = stackalloc byte[8];
            for (var i = 1; i <= count; i++)
            {
                // Drops the previous field's values, so the slots are the same in each turn and
                // the stack doesn't grow with the list.
                lua_settop(L, 1);
                lua_rawgeti(L, 1, i);
                if (lua_type(L, 2) != LUA_TTABLE) throw new LuaArgumentException($"pb.encode: field #{i} is not a table {{n, type, value}}");
                PushFieldOr(L, 2, "n"u8, 1);
                // Anything but a number becomes 0, which the range check below refuses. The upper
                // limit there is 2^29 - 1, the largest field number the format allows.
                var n = lua_type(L, 3) == LUA_TNUMBER ? (long)lua_tonumber(L, 3) : 0;
                if (n < 1 || n > 536870911) throw new LuaArgumentException($"pb.encode: field #{i} has no valid field number");
                var type = FieldString(L, 2, "type"u8, 2);
                PushFieldOr(L, 2, "value"u8, 3);
                const int v = 4;
                var vt = lua_type(L, v);
                switch (type)
                {
                    case "varint":
                    case "int32":
                    case "int64":
                    case "uint32":
                    case "uint64":
                    case "enum":
                    case "bool":
                        // A field's key is its number shifted left by three, with the wire type in
                        // the low three bits. Varints have type 0, so nothing is added: field 4
                        // gives 20 hex.
                        WriteVarint(o, (ulong)(n << 3));
                        // A boolean is written as 0 or 1. The 32-bit types aren't narrowed, so a
                        // negative int32 takes ten bytes, as the format expects.
                        WriteVarint(o, vt == LUA_TBOOLEAN ? (ulong)lua_toboolean(L, v) : ToUInt64(Number(L, v, i)));
                        break;
                    case "sint":
                    case "sint32":
                    case "sint64":
                        WriteVarint(o, (ulong)(n << 3));
                        WriteVarint(o, unchecked((ulong)ZigZagEncode((long)Number(L, v, i))));
                        break;
                    case "fixed32":
                    case "sfixed32":
                    case "float":
                        // Wire type 5 marks four little-endian bytes. Field 18 gives 18 * 8 + 5 =
                        // 149, written as 95 01.
                        WriteVarint(o, (ulong)(n << 3 | 5));
                        // Only float keeps the fraction. The integer kinds go through long and
                        // keep the low 32 bits, so -1 is written as FF FF FF FF.
                        if (type == "float") BinaryPrimitives.WriteSingleLittleEndian(tmp, (float)Number(L, v, i));
                        else BinaryPrimitives.WriteUInt32LittleEndian(tmp, unchecked((uint)(long)Number(L, v, i)));
                        for (var k = 0; k < 4; k++) o.Add(tmp[k]);
                        break;
                    case "fixed64":
                    case "sfixed64":
                    case "double":
                        WriteVarint(o, (ulong)(n << 3 | 1));
                        if (type == "double") BinaryPrimitives.WriteDoubleLittleEndian(tmp, Number(L, v, i));
                        else BinaryPrimitives.WriteUInt64LittleEndian(tmp, ToUInt64(Number(L, v, i)));
                        for (var k = 0; k < 8; k++) o.Add(tmp[k]);
                        break;
                    case "bytes":
                    case "string":
                    case "message":
                        {
                            // Numbers are refused rather than converted to text. A message value
                            // must already be encoded, for example by an inner call of this
                            // function.
                            if (vt != LUA_TSTRING) throw new LuaArgumentException($"pb.encode: field #{i} ({type}) needs a string value");
                            var s = Bytes(L, v);
                            WriteVarint(o, (ulong)(n << 3 | 2));
                            WriteVarint(o, (ulong)s.Length);
                            foreach (var b in s) o.Add(b);
                            break;
                        }
                    default:
                        throw new LuaArgumentException($"pb.encode: field #{i} has unknown type '{type}'");
                }
            }
            lua_settop(L, 0);
            // The span is the list's own storage, so nothing may be added to the list until the
            // bytes have been pushed.
            LuaMarshal.PushBytes(L, CollectionsMarshal.AsSpan(o));
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    private static double Number(nint L, int idx, int field)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) throw new LuaArgumentException($"pb.encode: field #{field} needs a number value");
        return lua_tonumber(L, idx);
    }

    /// <summary>
    /// Returns a list with one entry per field in wire order, so a repeated field gives several
    /// entries. With no schema, numbers come back unsigned and uninterpreted: a float of 12.5
    /// arrives as its bits, 1095237632. Lua numbers are doubles, so integers are exact only up to
    /// 2^53.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(nint L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) throw LuaMarshal.ArgError(L, 1, "pb.decode", 1, "string");
            var s = Bytes(L, 1);
            // Drops extra arguments but keeps the string in slot 1, which keeps the span's memory
            // alive during the loop. The result list then sits in slot 2.
            lua_settop(L, 1);
            lua_newtable(L);
            var pos = 0;
            var index = 0;
            while (pos < s.Length)
            {
                var key = ReadVarint(s, ref pos);
                var n = key >> 3;
                var wire = (int)(key & 7);
                if (n == 0) throw new LuaArgumentException("pb.decode: field number 0 at byte " + pos);
                lua_createtable(L, 0, 3);
                LuaMarshal.SetField(L, "n"u8, n);
                LuaMarshal.SetField(L, "wire"u8, wire);
                // lua_rawset expects the key below the value, so the key is pushed before the
                // switch and each case must push exactly one value.
                lua_pushliteral(L, "value"u8);
                switch (wire)
                {
                    case 0:
                        lua_pushnumber(L, ReadVarint(s, ref pos));
                        break;
                    case 1:
                        if (pos + 8 > s.Length) throw new LuaArgumentException("pb.decode: truncated fixed64 at byte " + (pos + 1));
                        lua_pushnumber(L, BinaryPrimitives.ReadUInt64LittleEndian(s[pos..]));
                        pos += 8;
                        break;
                    case 5:
                        if (pos + 4 > s.Length) throw new LuaArgumentException("pb.decode: truncated fixed32 at byte " + (pos + 1));
                        lua_pushnumber(L, BinaryPrimitives.ReadUInt32LittleEndian(s[pos..]));
                        pos += 4;
                        break;
                    case 2:
                        {
                            var len = ReadVarint(s, ref pos);
                            // The length is compared as unsigned before it is narrowed, so a huge
                            // one is refused here instead of turning negative in the casts below.
                            if (len > (ulong)(s.Length - pos)) throw new LuaArgumentException("pb.decode: length-delimited field runs past the end at byte " + pos);
                            LuaMarshal.PushBytes(L, s.Slice(pos, (int)len));
                            pos += (int)len;
                            break;
                        }
                    // Types 3 and 4, the old group markers, end up here along with 6 and 7.
                    default:
                        throw new LuaArgumentException("pb.decode: unsupported wire type " + wire + " at byte " + pos);
                }
                // This pops the key and value and the next call pops the entry, so each turn
                // starts with only the string and the list on the stack.
                lua_rawset(L, -3);
                lua_rawseti(L, -2, ++index);
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Varint(nint L)
    {
        try
        {
            var o = new List<byte>(10);
            WriteVarint(o, ToUInt64(LuaMarshal.CheckNumber(L, 1, "pb.varint", 1)));
            LuaMarshal.PushBytes(L, CollectionsMarshal.AsSpan(o));
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    /// <summary>
    /// Returns the value and the position after it, which can be passed back in to read the next
    /// one. For the bytes AC 02 from position 1 it gives 300 and 3.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReadVarintFn(nint L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) throw LuaMarshal.ArgError(L, 1, "pb.readvarint", 1, "string");
            var s = Bytes(L, 1);
            var pos = lua_type(L, 2) == LUA_TNUMBER ? (int)lua_tonumber(L, 2) - 1 : 0;
            // A start just past the end is let through here, and ReadVarint then reports it as
            // truncated.
            if (pos < 0 || pos > s.Length) throw new LuaArgumentException("bad argument #2 to 'pb.readvarint' (position out of the string)");
            var v = ReadVarint(s, ref pos);
            lua_pushnumber(L, v);
            lua_pushnumber(L, pos + 1);
            return 2;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ZigZag(nint L)
    {
        try
        {
            lua_pushnumber(L, unchecked((ulong)ZigZagEncode((long)LuaMarshal.CheckNumber(L, 1, "pb.zigzag", 1))));
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    /// <summary>
    /// Undoes zigzag: the low bit chooses between all ones and zero as the mask. 5 gives 2 ^ -1 =
    /// -3, and 4 gives 2 ^ 0 = 2.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int UnZigZag(nint L)
    {
        try
        {
            var u = ToUInt64(LuaMarshal.CheckNumber(L, 1, "pb.unzigzag", 1));
            lua_pushnumber(L, (long)(u >> 1) ^ -(long)(u & 1));
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }
}
