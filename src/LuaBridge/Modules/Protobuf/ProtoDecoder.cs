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
internal sealed unsafe partial class ProtoDecoder(ProtoSchema schema)
{
    private const int MaxDepth = 100;

    private readonly ProtoSchema _schema = schema;
    private readonly ProtoPath _path = new(MaxDepth);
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

    /// <summary>The values of a message being read: one stack slot per field, above the slot of its table.</summary>
    private ref struct Slots
    {
        /// <summary>The stack index of the table's slot; field i has the slot after it plus i.</summary>
        public int Table;
        /// <summary>How many field slots are on the stack, whose top is <see cref="Table"/> plus this.</summary>
        public int Filled;
        /// <summary>How many fields have a value.</summary>
        public int Present;
        public Span<ulong> Seen;
        /// <summary>Per oneof, 1 plus the place of the member read last; 0 for none.</summary>
        public Span<int> LastOfOneof;

        public readonly int Slot(int field) => Table + 1 + field;

        public void Mark(int field)
        {
            ref ulong word = ref Seen[field >> 6];
            ulong bit = 1UL << field;
            if ((word & bit) != 0) return;
            word |= bit;
            Present++;
        }
    }

    /// <summary>Reads the message in <paramref name="length"/> bytes of the buffer from <paramref name="start"/> and pushes its table.</summary>
    /// <remarks>
    /// The values gather on the stack first, each in the slot of its field. A message that carries at least half its
    /// fields is then made by one call of its type's constructor (<see cref="ProtoTableFunctions"/>), with a key for
    /// every field, which a table of it sized for its bytes would have room for anyway; a sparser one becomes a table
    /// of just its values. Never inlined into the handler of <see cref="Decode"/>: Lua calls inside a try block are
    /// not inlined.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReadMessage(nint L, ProtoMessage type, int start, int length, int depth)
    {
        if (depth > MaxDepth) throw new ProtoError($"messages nest deeper than {MaxDepth} levels");
        var fields = type.Fields;
        int oneofs = type.Oneofs.Length;
        if (lua_checkstack(L, fields.Length + oneofs + 8) == 0) throw new ProtoError("the Lua stack is full");
        var s = new Slots
        {
            Table = lua_gettop(L) + 1,
            Seen = stackalloc ulong[(fields.Length >> 6) + 1],
            LastOfOneof = oneofs <= 16 ? stackalloc int[oneofs] : new int[oneofs],
        };
        lua_pushnil(L);
        var input = new CodedInputStream(_buffer, start, length);
        ref var step = ref _path.Enter(type);
        while (true)
        {
            step.Field = -1;
            uint tag = input.ReadTag();
            if (tag == 0) break;
            var f = type.Field(WireFormat.GetTagFieldNumber(tag));
            if (f == null)
            {
                input.SkipLastField();
                continue;
            }
            step.Field = f.Index;
            var wire = WireFormat.GetTagWireType(tag);
            if (f.IsMap || f.IsRepeated)
            {
                ReadElements(L, ref s, f, input, wire, depth);
                continue;
            }
            if (wire != f.Wire) throw WrongWire(f, wire);
            BeforeValue(L, ref s, f.Index);
            ReadValue(L, f, input, depth);
            AfterValue(L, ref s, f.Index);
            if (f.OneofOrdinal >= 0) s.LastOfOneof[f.OneofOrdinal] = f.Index + 1;
        }
        _path.Leave();
        MakeTable(L, type, ref s);
    }

    /// <summary>Readies the stack for a value of a field: a field past the slots so far gets the slots up to it, as nil.</summary>
    private static void BeforeValue(nint L, ref Slots s, int field)
    {
        if (field <= s.Filled) return;
        lua_settop(L, s.Table + field);
        s.Filled = field;
    }

    /// <summary>The value just pushed goes to its field's slot: it is there already when the field is the next one.</summary>
    private static void AfterValue(nint L, ref Slots s, int field)
    {
        if (field == s.Filled) s.Filled++;
        else lua_replace(L, s.Slot(field));
        s.Mark(field);
    }

    /// <summary>Leaves the gathered values as the message's table in the table's slot, with its defaults metatable.</summary>
    private void MakeTable(nint L, ProtoMessage type, ref Slots s)
    {
        var fields = type.Fields;
        int oneofs = type.Oneofs.Length;
        if (s.Filled < fields.Length) lua_settop(L, s.Table + fields.Length);
        if (2 * s.Present >= fields.Length && ProtoTableFunctions.Fits(type))
        {
            for (int k = 0; k < oneofs; k++)
            {
                int last = s.LastOfOneof[k];
                if (last == 0) lua_pushnil(L);
                else lua_rawgeti(L, _anchors, fields[last - 1].NameIndex);
            }
            if (ProtoTableFunctions.PushConstructor(L, _schema, _anchors, type))
            {
                lua_replace(L, s.Table);
                if (lua_pcall(L, fields.Length + oneofs, 1, 0) != 0) throw new ProtoError("the table cannot be made: " + LuaMarshal.ToStringValue(L, -1));
                SetDefaults(L, type, s.Table);
                return;
            }
            lua_settop(L, s.Table + fields.Length);
        }
        int named = 0;
        foreach (int last in s.LastOfOneof) if (last != 0) named++;
        // Exactly the room its keys need, so that setting them never grows the table.
        lua_createtable(L, 0, s.Present + named);
        int t = lua_gettop(L);
        for (int w = 0; w < s.Seen.Length; w++)
        {
            for (ulong bits = s.Seen[w]; bits != 0; bits &= bits - 1)
            {
                int i = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                lua_rawgeti(L, _anchors, fields[i].NameIndex);
                lua_pushvalue(L, s.Slot(i));
                SetInRoom(L, t);
            }
        }
        // The table names which field of each oneof it carries, as the wire says last.
        for (int k = 0; k < oneofs; k++)
        {
            int last = s.LastOfOneof[k];
            if (last == 0) continue;
            lua_rawgeti(L, _anchors, type.OneofNameIndex[k]);
            lua_rawgeti(L, _anchors, fields[last - 1].NameIndex);
            SetInRoom(L, t);
        }
        lua_replace(L, s.Table);
        lua_settop(L, s.Table);
        SetDefaults(L, type, s.Table);
    }

    private void SetDefaults(nint L, ProtoMessage type, int table)
    {
        if (type.MetaIndex == 0) return;
        lua_rawgeti(L, _anchors, type.MetaIndex);
        lua_setmetatable(L, table);
    }

    private static ProtoError Wire(InvalidProtocolBufferException e) =>
        new(e.Message.Contains("ended unexpectedly", StringComparison.Ordinal) ? "the message is truncated" : e.Message);

    /// <summary>An entry of a map or values of a repeated field, added to the field's table in its slot.</summary>
    private void ReadElements(nint L, ref Slots s, ProtoField f, CodedInputStream input, WireType wire, int depth)
    {
        if (f.IsMap && wire != WireType.LengthDelimited) throw WrongWire(f, wire, WireType.LengthDelimited);
        Container(L, ref s, f.Index);
        int list = s.Slot(f.Index);
        if (f.IsMap)
        {
            var entry = f.Message!;
            var (start, n) = Region(input);
            ReadMessage(L, entry, start, n, depth + 1);
            int e = lua_gettop(L);
            PushEntryPart(L, e, entry.MapKey!, depth);
            PushEntryPart(L, e, entry.MapValue!, depth);
            lua_rawset(L, list);
            lua_settop(L, e - 1);
            return;
        }
        int count = (int)lua_objlen(L, list);
        if (wire == WireType.LengthDelimited && f.Packable)
        {
            var (start, n) = Region(input);
            var packed = new CodedInputStream(_buffer, start, n);
            while (!packed.IsAtEnd)
            {
                ReadValue(L, f, packed, depth);
                lua_rawseti(L, list, ++count);
            }
            return;
        }
        if (wire != f.Wire) throw WrongWire(f, wire);
        ReadValue(L, f, input, depth);
        lua_rawseti(L, list, count + 1);
    }

    /// <summary>Makes sure the slot of a repeated field or a map holds its table of values, making it with the first value.</summary>
    private static void Container(nint L, ref Slots s, int field)
    {
        if (field < s.Filled && lua_type(L, s.Slot(field)) == LUA_TTABLE) return;
        BeforeValue(L, ref s, field);
        lua_newtable(L);
        AfterValue(L, ref s, field);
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

    private static ProtoError WrongWire(ProtoField f, WireType actual, WireType? expected = null) =>
        new($"wrong wire type {(int)actual} for a field of type {f.TypeName} (expected {(int)(expected ?? f.Wire)})");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
