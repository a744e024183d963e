using Google.Protobuf;
using Google.Protobuf.Reflection;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// Writes a Lua table as a message of a loaded type through Google.Protobuf's coded output. Fields go out in field-number
/// order, as generated code writes them; fields without presence are left out at their default value. Each nesting
/// level writes into its own reused buffer, which the level above copies behind a length.
/// </summary>
internal sealed unsafe class ProtoEncoder
{
    private const int MaxDepth = 100;

    private readonly List<(MemoryStream Stream, CodedOutputStream Output)> _levels = new();
    private byte[] _scratch = new byte[256];
    private int _anchors;

    /// <summary>
    /// Encodes the table at <paramref name="table"/> and returns the bytes, valid until the next call. The schema's
    /// anchor table must be on the stack at <paramref name="anchors"/>.
    /// </summary>
    public ReadOnlySpan<byte> Encode(nint L, int table, ProtoMessage type, int anchors)
    {
        _anchors = anchors;
        var output = Level(0);
        WriteMessage(L, table, type, output, 0);
        return Finish(0);
    }

    private CodedOutputStream Level(int depth)
    {
        while (_levels.Count <= depth)
        {
            var stream = new MemoryStream(256);
            _levels.Add((stream, new CodedOutputStream(stream, 4096, leaveOpen: true)));
        }
        var (s, o) = _levels[depth];
        o.Flush();
        s.SetLength(0);
        return o;
    }

    private ReadOnlySpan<byte> Finish(int depth)
    {
        var (s, o) = _levels[depth];
        o.Flush();
        return s.GetBuffer().AsSpan(0, (int)s.Length);
    }

    // The level's buffer stays as it is until that level is used again, after the coded output has copied it.
    private ByteString WrapLevel(int depth)
    {
        var (s, o) = _levels[depth];
        o.Flush();
        return UnsafeByteOperations.UnsafeWrap(s.GetBuffer().AsMemory(0, (int)s.Length));
    }

    private ByteString Wrap(ReadOnlySpan<byte> bytes)
    {
        if (_scratch.Length < bytes.Length) _scratch = new byte[Math.Max(bytes.Length, _scratch.Length * 2)];
        bytes.CopyTo(_scratch);
        // The coded output copies the bytes at once, so the scratch array may be reused right after.
        return UnsafeByteOperations.UnsafeWrap(_scratch.AsMemory(0, bytes.Length));
    }

    private void WriteMessage(nint L, int table, ProtoMessage type, CodedOutputStream output, int depth)
    {
        if (depth > MaxDepth) throw new ProtoError($"messages nest deeper than {MaxDepth} levels");
        var fields = type.Fields;
        if (lua_checkstack(L, fields.Length + 8) == 0) throw new ProtoError("the Lua stack is full");
        int top = lua_gettop(L);
        // The values stay on the stack until the message is done: one stack reset instead of one per field.
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            lua_rawgeti(L, _anchors, f.NameIndex);
            lua_rawget(L, table);
            int v = top + i + 1;
            try
            {
                if (lua_type(L, v) != LUA_TNIL) WriteField(L, v, f, output, depth);
            }
            catch (ProtoError e)
            {
                throw e.At(f.Name);
            }
        }
        lua_settop(L, top);
    }

    private void WriteField(nint L, int v, ProtoField f, CodedOutputStream output, int depth)
    {
        if (f.IsMap)
        {
            WriteMap(L, v, f, output, depth);
            return;
        }
        if (!f.IsRepeated)
        {
            WriteValue(L, v, f, output, depth, tagged: true);
            return;
        }
        if (lua_type(L, v) != LUA_TTABLE) throw ProtoValues.Expected(L, v, "table of values");
        int n = (int)lua_objlen(L, v);
        if (n == 0) return;
        if (f.Packed && f.Packable)
        {
            var inner = Level(depth + 1);
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, v, i);
                try { WriteValue(L, lua_gettop(L), f, inner, depth + 1, tagged: false); }
                catch (ProtoError e) { throw e.At("[" + i + "]"); }
                lua_settop(L, -2);
            }
            output.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(WrapLevel(depth + 1));
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            try { WriteValue(L, lua_gettop(L), f, output, depth, tagged: true); }
            catch (ProtoError e) { throw e.At("[" + i + "]"); }
            lua_settop(L, -2);
        }
    }

    private void WriteMap(nint L, int v, ProtoField f, CodedOutputStream output, int depth)
    {
        if (lua_type(L, v) != LUA_TTABLE) throw ProtoValues.Expected(L, v, "table for the map");
        var entry = f.Message!;
        var key = entry.MapKey!;
        var value = entry.MapValue!;
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            int k = lua_gettop(L) - 1;
            var inner = Level(depth + 1);
            try
            {
                // The key is checked on a copy: converting a number key in place would break the traversal.
                lua_pushvalue(L, k);
                WriteValue(L, lua_gettop(L), key, inner, depth + 1, tagged: true, always: true);
                lua_settop(L, k + 1);
                WriteValue(L, k + 1, value, inner, depth + 1, tagged: true, always: true);
            }
            catch (ProtoError e)
            {
                throw e.At("[" + KeyText(L, k) + "]");
            }
            output.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(WrapLevel(depth + 1));
            lua_settop(L, k);
        }
    }

    private static string KeyText(nint L, int k) => lua_type(L, k) switch
    {
        LUA_TSTRING => "\"" + LuaMarshal.ToStringValue(L, k) + "\"",
        LUA_TNUMBER => lua_tonumber(L, k).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => LuaMarshal.TypeName(L, k),
    };

    private void WriteValue(nint L, int v, ProtoField f, CodedOutputStream o, int depth, bool tagged, bool always = false)
    {
        // Without presence a default value is not written, as generated code leaves it out.
        bool skipDefault = tagged && !always && !f.HasPresence && !f.IsRepeated;
        switch (f.Type)
        {
            case FieldType.Double:
                {
                    double d = ProtoValues.ToDouble(L, v);
                    if (skipDefault && BitConverter.DoubleToInt64Bits(d) == 0) return;
                    if (tagged) o.WriteTag(f.Number, WireFormat.WireType.Fixed64);
                    o.WriteDouble(d);
                    return;
                }
            case FieldType.Float:
                {
                    float d = (float)ProtoValues.ToDouble(L, v);
                    if (skipDefault && BitConverter.SingleToInt32Bits(d) == 0) return;
                    if (tagged) o.WriteTag(f.Number, WireFormat.WireType.Fixed32);
                    o.WriteFloat(d);
                    return;
                }
            case FieldType.Int64:
            case FieldType.SInt64:
            case FieldType.SFixed64:
                {
                    long x = ProtoValues.ToInt64(L, v);
                    if (skipDefault && x == 0) return;
                    if (f.Type == FieldType.SFixed64)
                    {
                        if (tagged) o.WriteTag(f.Number, WireFormat.WireType.Fixed64);
                        o.WriteSFixed64(x);
                        return;
                    }
                    if (tagged) o.WriteTag(f.Number, WireFormat.WireType.Varint);
                    if (f.Type == FieldType.SInt64) o.WriteSInt64(x);
                    else o.WriteInt64(x);
                    return;
                }
            case FieldType.UInt64:
            case FieldType.Fixed64:
                {
                    ulong x = ProtoValues.ToUInt64(L, v);
                    if (skipDefault && x == 0) return;
                    if (f.Type == FieldType.Fixed64)
                    {
                        if (tagged) o.WriteTag(f.Number, WireFormat.WireType.Fixed64);
                        o.WriteFixed64(x);
                        return;
                    }
                    if (tagged) o.WriteTag(f.Number, WireFormat.WireType.Varint);
                    o.WriteUInt64(x);
                    return;
                }
            case FieldType.Int32:
            case FieldType.SInt32:
            case FieldType.SFixed32:
                {
                    int x = ProtoValues.ToInt32(L, v);
                    if (skipDefault && x == 0) return;
                    if (f.Type == FieldType.SFixed32)
                    {
                        if (tagged) o.WriteTag(f.Number, WireFormat.WireType.Fixed32);
                        o.WriteSFixed32(x);
                        return;
                    }
                    if (tagged) o.WriteTag(f.Number, WireFormat.WireType.Varint);
                    if (f.Type == FieldType.SInt32) o.WriteSInt32(x);
                    else o.WriteInt32(x);
                    return;
                }
            case FieldType.UInt32:
            case FieldType.Fixed32:
                {
                    uint x = ProtoValues.ToUInt32(L, v);
                    if (skipDefault && x == 0) return;
                    if (f.Type == FieldType.Fixed32)
                    {
                        if (tagged) o.WriteTag(f.Number, WireFormat.WireType.Fixed32);
                        o.WriteFixed32(x);
                        return;
                    }
                    if (tagged) o.WriteTag(f.Number, WireFormat.WireType.Varint);
                    o.WriteUInt32(x);
                    return;
                }
            case FieldType.Bool:
                {
                    bool b = ProtoValues.ToBool(L, v);
                    if (skipDefault && !b) return;
                    if (tagged) o.WriteTag(f.Number, WireFormat.WireType.Varint);
                    o.WriteBool(b);
                    return;
                }
            case FieldType.Enum:
                {
                    int x = ProtoValues.ToEnum(L, v, f.Enum!);
                    if (skipDefault && x == 0) return;
                    if (tagged) o.WriteTag(f.Number, WireFormat.WireType.Varint);
                    o.WriteEnum(x);
                    return;
                }
            case FieldType.String:
            case FieldType.Bytes:
                {
                    var bytes = ProtoValues.ToBytes(L, v, f.Type == FieldType.String);
                    if (skipDefault && bytes.Length == 0) return;
                    o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                    o.WriteBytes(Wrap(bytes));
                    return;
                }
            case FieldType.Message:
                {
                    if (lua_type(L, v) != LUA_TTABLE) throw ProtoValues.Expected(L, v, "table for " + f.Message!.FullName);
                    var inner = Level(depth + 1);
                    WriteMessage(L, v, f.Message!, inner, depth + 1);
                    o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                    o.WriteBytes(WrapLevel(depth + 1));
                    return;
                }
            default:
                throw new ProtoError($"fields of type {f.Type} (proto2 groups) are not supported");
        }
    }
}
