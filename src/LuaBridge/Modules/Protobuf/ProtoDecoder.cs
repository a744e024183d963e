using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static LuaBridge.Native.LuaApi;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// Reads bytes as a message of a loaded type through Google.Protobuf's coded input and pushes it as a Lua table with
/// field names. Unknown fields are skipped; fields the message does not carry read as their defaults through the
/// table's metatable; enum values arrive as names (numbers when the type does not know them).
/// </summary>
internal sealed unsafe partial class ProtoDecoder
{
    private const int MaxDepth = 100;

    private readonly ProtoPath _path = new();
    private byte[] _buffer = new byte[1024];
    private int _anchors;

    /// <summary>Pushes the decoded table. The schema's anchor table must be on the stack at <paramref name="anchors"/>.</summary>
    public void Decode(nint L, ReadOnlySpan<byte> data, ProtoMessage type, int anchors)
    {
        _anchors = anchors;
        _path.Clear();
        if (_buffer.Length < data.Length) _buffer = new byte[Math.Max(data.Length, _buffer.Length * 2)];
        data.CopyTo(_buffer);
        try
        {
            ReadMessage(L, type, 0, data.Length, 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw Wire(e).At(_path.Describe(L));
        }
        catch (ProtoError e)
        {
            throw e.At(_path.Describe(L));
        }
    }

    /// <summary>Reads the message in <paramref name="length"/> bytes of the buffer from <paramref name="start"/> into a new table.</summary>
    /// <remarks>Never inlined into the handler of <see cref="Decode"/>: Lua calls inside a try block are not inlined.</remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReadMessage(nint L, ProtoMessage type, int start, int length, int depth)
    {
        if (depth > MaxDepth) throw new ProtoError($"messages nest deeper than {MaxDepth} levels");
        if (lua_checkstack(L, 8) == 0) throw new ProtoError("the Lua stack is full");
        // Room for every key the bytes can set (each field takes two bytes at least and may add its oneof's name), so
        // that setting them never grows the table; a short message gets a small table.
        lua_createtable(L, 0, Math.Min(type.Fields.Length + type.OneofIndex.Count, length));
        int t = lua_gettop(L);
        if (type.MetaIndex != 0)
        {
            lua_rawgeti(L, _anchors, type.MetaIndex);
            lua_setmetatable(L, t);
        }
        var input = new CodedInputStream(_buffer, start, length);
        int step = _path.Enter(type);
        while (true)
        {
            _path.At(step, -1);
            uint tag = input.ReadTag();
            if (tag == 0) break;
            var f = type.Field(WireFormat.GetTagFieldNumber(tag));
            if (f == null)
            {
                input.SkipLastField();
                continue;
            }
            _path.At(step, f.Index);
            var wire = WireFormat.GetTagWireType(tag);
            if (f.IsMap || f.IsRepeated)
            {
                ReadElements(L, t, f, input, wire, depth);
                continue;
            }
            if (wire != f.Wire) throw WrongWire(f, wire);
            lua_rawgeti(L, _anchors, f.NameIndex);
            ReadValue(L, f, input, depth);
            SetInRoom(L, t);
            if (f.OneofIndex != 0)
            {
                // The table names which field of its oneof it carries, as the wire says last.
                lua_rawgeti(L, _anchors, f.OneofIndex);
                lua_rawgeti(L, _anchors, f.NameIndex);
                SetInRoom(L, t);
            }
        }
        _path.Leave(step);
    }

    private static ProtoError Wire(InvalidProtocolBufferException e) =>
        new(e.Message.Contains("ended unexpectedly", StringComparison.Ordinal) ? "the message is truncated" : e.Message);

    /// <summary>An entry of a map or values of a repeated field, added to the field's table.</summary>
    private void ReadElements(nint L, int t, ProtoField f, CodedInputStream input, WireType wire, int depth)
    {
        if (f.IsMap)
        {
            if (wire != WireType.LengthDelimited) throw WrongWire(f, wire, WireType.LengthDelimited);
            Container(L, t, f);
            int map = lua_gettop(L);
            var entry = f.Message!;
            var (s, n) = Region(input);
            ReadMessage(L, entry, s, n, depth + 1);
            int e = lua_gettop(L);
            PushEntryPart(L, e, entry.MapKey!, depth);
            PushEntryPart(L, e, entry.MapValue!, depth);
            lua_rawset(L, map);
            lua_settop(L, map - 1);
            return;
        }
        Container(L, t, f);
        int list = lua_gettop(L);
        int count = (int)lua_objlen(L, list);
        if (wire == WireType.LengthDelimited && f.Packable)
        {
            var (s, n) = Region(input);
            var packed = new CodedInputStream(_buffer, s, n);
            while (!packed.IsAtEnd)
            {
                ReadValue(L, f, packed, depth);
                lua_rawseti(L, list, ++count);
            }
        }
        else
        {
            if (wire != f.Wire) throw WrongWire(f, wire);
            ReadValue(L, f, input, depth);
            lua_rawseti(L, list, count + 1);
        }
        lua_settop(L, list - 1);
    }

    /// <summary>
    /// lua_rawset into a message table made with room for all its keys: it cannot grow the table, so it allocates
    /// nothing and cannot start the collector, which lets it skip the runtime's transition.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "lua_rawset")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    [SuppressGCTransition]
    private static partial void SetInRoom(nint L, int idx);

    // A map entry that leaves out its key or value means the default; a missing message value is an empty message.
    private void PushEntryPart(nint L, int entry, ProtoField part, int depth)
    {
        lua_rawgeti(L, _anchors, part.NameIndex);
        lua_rawget(L, entry);
        if (lua_type(L, -1) != LUA_TNIL) return;
        lua_settop(L, -2);
        if (part.Message != null) ReadMessage(L, part.Message, 0, 0, depth + 1);
        else ProtoValues.PushDefault(L, part);
    }

    /// <summary>Pushes the field's table of values, making it when this is its first value.</summary>
    private void Container(nint L, int t, ProtoField f)
    {
        lua_rawgeti(L, _anchors, f.NameIndex);
        lua_rawget(L, t);
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_settop(L, -2);
        lua_newtable(L);
        lua_rawgeti(L, _anchors, f.NameIndex);
        lua_pushvalue(L, -2);
        lua_rawset(L, t);
    }

    private static ProtoError WrongWire(ProtoField f, WireType actual, WireType? expected = null) =>
        new($"wrong wire type {(int)actual} for a field of type {f.TypeName} (expected {(int)(expected ?? f.Wire)})");

    private void ReadValue(nint L, ProtoField f, CodedInputStream input, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Double: lua_pushnumber(L, input.ReadDouble()); return;
            case FieldType.Float: lua_pushnumber(L, input.ReadFloat()); return;
            case FieldType.Int64: ProtoValues.PushInt64(L, input.ReadInt64()); return;
            case FieldType.SInt64: ProtoValues.PushInt64(L, input.ReadSInt64()); return;
            case FieldType.SFixed64: ProtoValues.PushInt64(L, input.ReadSFixed64()); return;
            case FieldType.UInt64: ProtoValues.PushUInt64(L, input.ReadUInt64()); return;
            case FieldType.Fixed64: ProtoValues.PushUInt64(L, input.ReadFixed64()); return;
            case FieldType.Int32: lua_pushnumber(L, input.ReadInt32()); return;
            case FieldType.SInt32: lua_pushnumber(L, input.ReadSInt32()); return;
            case FieldType.SFixed32: lua_pushnumber(L, input.ReadSFixed32()); return;
            case FieldType.UInt32: lua_pushnumber(L, input.ReadUInt32()); return;
            case FieldType.Fixed32: lua_pushnumber(L, input.ReadFixed32()); return;
            case FieldType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); return;
            case FieldType.Enum:
                {
                    int n = input.ReadEnum();
                    if (f.Enum!.NameIndex.TryGetValue(n, out var name)) lua_rawgeti(L, _anchors, name);
                    else lua_pushnumber(L, n);
                    return;
                }
            case FieldType.String:
            case FieldType.Bytes:
                {
                    var (s, n) = Region(input);
                    LuaMarshal.PushBytes(L, _buffer.AsSpan(s, n));
                    return;
                }
            case FieldType.Message:
                {
                    var (s, n) = Region(input);
                    ReadMessage(L, f.Message!, s, n, depth + 1);
                    return;
                }
            default:
                throw new ProtoError($"fields of type {f.Type} (proto2 groups) are not supported");
        }
    }

    /// <summary>Where the payload of the length-delimited field just tagged lies in the buffer; the input moves past it.</summary>
    private (int Start, int Length) Region(CodedInputStream input)
    {
        long before = input.Position;
        input.SkipLastField();
        long after = input.Position;
        int total = (int)(after - before);
        // The payload is the last bytes of the field; its length prefix takes the rest.
        for (int k = 1; k <= 5 && k <= total; k++)
        {
            int length = total - k;
            if (CodedOutputStream.ComputeLengthSize(length) == k) return ((int)after - length, length);
        }
        // A length written with more bytes than it needs.
        int declared = new CodedInputStream(_buffer, (int)before, total).ReadLength();
        return ((int)after - declared, declared);
    }
}
