using System.Runtime.CompilerServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static LuaBridge.Native.LuaApi;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// Writes a Lua table as a message of a loaded type through Google.Protobuf's coded output. Fields go out in field-number
/// order, as generated code writes them; fields without presence are left out at their default value. Each nesting
/// level writes into its own reused stream, which the level above copies behind a length.
/// </summary>
/// <remarks>
/// Every Lua call costs about as much as the work around it, so the loops make as few as they can: the values of a
/// table without a metatable come in one call of its type's getter (<see cref="ProtoTableFunctions"/>), those of
/// another table by key, and a number field is read as a number, its type asked for only when the number is zero.
/// </remarks>
internal sealed unsafe class ProtoEncoder(ProtoSchema schema)
{
    private const int MaxDepth = 100;

    private readonly ProtoSchema _schema = schema;

    private sealed class Level
    {
        public readonly MemoryStream Stream = new(256);
        public readonly CodedOutputStream Output;

        public Level() => Output = new CodedOutputStream(Stream, 4096, leaveOpen: true);

        /// <summary>Empties the level, dropping what a failed call left in it.</summary>
        public void Reset()
        {
            Output.Flush();
            Stream.SetLength(0);
        }

        public ReadOnlySpan<byte> Finish()
        {
            Output.Flush();
            return Stream.GetBuffer().AsSpan(0, (int)Stream.Length);
        }

        /// <summary>
        /// Writes bytes behind their length. They go to the stream straight from where they are, a Lua string or a level
        /// below, after the coded output has handed on what it holds.
        /// </summary>
        public void WriteLengthAndBytes(ReadOnlySpan<byte> bytes)
        {
            Output.WriteLength(bytes.Length);
            Output.Flush();
            Stream.Write(bytes);
        }
    }

    private readonly List<Level> _levels = new();
    private readonly ProtoPath _path = new(MaxDepth);
    private int _anchors;

    /// <summary>
    /// Encodes the table at <paramref name="table"/> and returns the bytes, valid until the next call. The schema's
    /// anchor table must be on the stack at <paramref name="anchors"/>.
    /// </summary>
    public ReadOnlySpan<byte> Encode(nint L, int table, ProtoMessage type, int anchors)
    {
        _anchors = anchors;
        _path.Clear();
        var level = LevelAt(0);
        level.Reset();
        try
        {
            WriteMessage(L, table, type, level, 0);
        }
        catch (ProtoError e)
        {
            throw e.At(_path.Describe(L));
        }
        return level.Finish();
    }

    private Level LevelAt(int depth)
    {
        while (_levels.Count <= depth) _levels.Add(new Level());
        return _levels[depth];
    }

    /// <remarks>Never inlined into the handler of <see cref="Encode"/>: Lua calls inside a try block are not inlined.</remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteMessage(nint L, int table, ProtoMessage type, Level level, int depth)
    {
        if (depth > MaxDepth) throw new ProtoError($"messages nest deeper than {MaxDepth} levels");
        var fields = type.Fields;
        if (lua_checkstack(L, fields.Length + 8) == 0) throw new ProtoError("the Lua stack is full");
        ref var step = ref _path.Enter(type);
        int top = lua_gettop(L);
        var o = level.Output;
        // The values stay on the stack until the message is done: one stack reset instead of one per field.
        bool gathered = PushValues(L, table, type);
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            step.Field = i;
            if (!gathered)
            {
                lua_rawgeti(L, _anchors, f.NameIndex);
                lua_rawget(L, table);
            }
            int v = top + i + 1;
            if (f.IsNumber && !f.IsRepeated)
            {
                double n = lua_tonumber(L, v);
                if (n != 0 || lua_type(L, v) != LUA_TNIL) WriteNumber(L, v, n, f, o, tagged: true, f.SkipsDefault);
                continue;
            }
            int t = lua_type(L, v);
            if (t == LUA_TNIL) continue;
            if (f.IsMap) WriteMap(L, v, t, f, level, depth, ref step);
            else if (f.IsRepeated) WriteRepeated(L, v, t, f, level, depth, ref step);
            else WriteOther(L, v, t, f, level, depth, tagged: true, f.SkipsDefault);
        }
        lua_settop(L, top);
        _path.Leave();
    }

    /// <summary>Pushes the values of all fields of a table without a metatable by one call of its type's getter; false, with nothing pushed, for any other table.</summary>
    private bool PushValues(nint L, int table, ProtoMessage type)
    {
        if (lua_getmetatable(L, table) != 0)
        {
            lua_settop(L, -2);
            return false;
        }
        if (!ProtoTableFunctions.PushGetter(L, _schema, _anchors, type)) return false;
        lua_pushvalue(L, table);
        if (lua_pcall(L, 1, type.Fields.Length, 0) == 0) return true;
        throw new ProtoError("the fields cannot be read: " + LuaMarshal.ToStringValue(L, -1));
    }

    private void WriteRepeated(nint L, int v, int t, ProtoField f, Level level, int depth, ref ProtoPath.Step step)
    {
        if (t != LUA_TTABLE) throw ProtoValues.Expected(L, v, "table of values");
        int n = (int)lua_objlen(L, v);
        if (n == 0) return;
        bool packed = f.Packed && f.Packable;
        var into = packed ? LevelAt(depth + 1) : level;
        if (packed) into.Reset();
        for (int i = 1; i <= n; i++)
        {
            step.Element = i;
            lua_rawgeti(L, v, i);
            WriteValue(L, lua_gettop(L), f, into, depth + (packed ? 1 : 0), tagged: !packed, skipDefault: false);
            lua_settop(L, -2);
        }
        step.Element = 0;
        if (!packed) return;
        level.Output.WriteTag(f.Number, WireType.LengthDelimited);
        level.WriteLengthAndBytes(into.Finish());
    }

    private void WriteMap(nint L, int v, int t, ProtoField f, Level level, int depth, ref ProtoPath.Step step)
    {
        if (t != LUA_TTABLE) throw ProtoValues.Expected(L, v, "table for the map");
        var entry = f.Message!;
        var key = entry.MapKey!;
        var value = entry.MapValue!;
        var inner = LevelAt(depth + 1);
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            int k = lua_gettop(L) - 1;
            step.KeySlot = k;
            inner.Reset();
            // The key is checked on a copy: converting a number key in place would break the traversal.
            lua_pushvalue(L, k);
            WriteValue(L, k + 2, key, inner, depth + 1, tagged: true, skipDefault: false);
            lua_settop(L, k + 1);
            WriteValue(L, k + 1, value, inner, depth + 1, tagged: true, skipDefault: false);
            level.Output.WriteTag(f.Number, WireType.LengthDelimited);
            level.WriteLengthAndBytes(inner.Finish());
            lua_settop(L, k);
        }
        step.KeySlot = 0;
    }

    /// <summary>One value of a field, of any type: an element of a repeated field or a part of a map entry.</summary>
    private void WriteValue(nint L, int v, ProtoField f, Level level, int depth, bool tagged, bool skipDefault)
    {
        if (f.IsNumber) WriteNumber(L, v, lua_tonumber(L, v), f, level.Output, tagged, skipDefault);
        else WriteOther(L, v, lua_type(L, v), f, level, depth, tagged, skipDefault);
    }

    /// <summary>
    /// A value of a number type, <paramref name="n"/> being what lua_tonumber gave for it. A number that fits the type
    /// is taken as it is; anything else (zero, a string, a fraction, a value out of range) goes through the full reader.
    /// </summary>
    private static void WriteNumber(nint L, int v, double n, ProtoField f, CodedOutputStream o, bool tagged, bool skipDefault)
    {
        switch (f.Type)
        {
            case FieldType.Double:
                {
                    if (n == 0) n = ProtoValues.ToDoubleAtZero(L, v);
                    if (skipDefault && BitConverter.DoubleToInt64Bits(n) == 0) return;
                    if (tagged) f.WriteTag(o);
                    o.WriteDouble(n);
                    return;
                }
            case FieldType.Float:
                {
                    if (n == 0) n = ProtoValues.ToDoubleAtZero(L, v);
                    float x = (float)n;
                    if (skipDefault && BitConverter.SingleToInt32Bits(x) == 0) return;
                    if (tagged) f.WriteTag(o);
                    o.WriteFloat(x);
                    return;
                }
            case FieldType.Int32:
            case FieldType.SInt32:
            case FieldType.SFixed32:
                {
                    int x = (int)n;
                    if (x != n || x == 0) x = ProtoValues.ToInt32(L, v);
                    if (skipDefault && x == 0) return;
                    if (tagged) f.WriteTag(o);
                    if (f.Type == FieldType.Int32) o.WriteInt32(x);
                    else if (f.Type == FieldType.SInt32) o.WriteSInt32(x);
                    else o.WriteSFixed32(x);
                    return;
                }
            case FieldType.UInt32:
            case FieldType.Fixed32:
                {
                    uint x = (uint)n;
                    if (x != n || x == 0) x = ProtoValues.ToUInt32(L, v);
                    if (skipDefault && x == 0) return;
                    if (tagged) f.WriteTag(o);
                    if (f.Type == FieldType.UInt32) o.WriteUInt32(x);
                    else o.WriteFixed32(x);
                    return;
                }
            default:
                {
                    long x = (long)n;
                    if (x != n || x == 0 || x >= ProtoValues.Exact || x <= -ProtoValues.Exact) x = ProtoValues.ToInt64(L, v);
                    if (skipDefault && x == 0) return;
                    if (tagged) f.WriteTag(o);
                    if (f.Type == FieldType.Int64) o.WriteInt64(x);
                    else if (f.Type == FieldType.SInt64) o.WriteSInt64(x);
                    else o.WriteSFixed64(x);
                    return;
                }
        }
    }

    /// <summary>A value of the other types, <paramref name="t"/> being its Lua type.</summary>
    private void WriteOther(nint L, int v, int t, ProtoField f, Level level, int depth, bool tagged, bool skipDefault)
    {
        var o = level.Output;
        switch (f.Type)
        {
            case FieldType.UInt64:
            case FieldType.Fixed64:
                {
                    ulong x = ProtoValues.ToUInt64(L, v, t);
                    if (skipDefault && x == 0) return;
                    if (tagged) f.WriteTag(o);
                    if (f.Type == FieldType.UInt64) o.WriteUInt64(x);
                    else o.WriteFixed64(x);
                    return;
                }
            case FieldType.Bool:
                {
                    bool b = ProtoValues.ToBool(L, v, t);
                    if (skipDefault && !b) return;
                    if (tagged) f.WriteTag(o);
                    o.WriteBool(b);
                    return;
                }
            case FieldType.Enum:
                {
                    int x = ProtoValues.ToEnum(L, v, t, f.Enum!);
                    if (skipDefault && x == 0) return;
                    if (tagged) f.WriteTag(o);
                    o.WriteEnum(x);
                    return;
                }
            case FieldType.String:
            case FieldType.Bytes:
                {
                    var bytes = ProtoValues.ToBytes(L, v, t, f.Type == FieldType.String);
                    if (skipDefault && bytes.Length == 0) return;
                    f.WriteTag(o);
                    level.WriteLengthAndBytes(bytes);
                    return;
                }
            case FieldType.Message:
                {
                    if (t != LUA_TTABLE) throw ProtoValues.Expected(L, v, "table for " + f.Message!.FullName);
                    var inner = LevelAt(depth + 1);
                    inner.Reset();
                    WriteMessage(L, v, f.Message!, inner, depth + 1);
                    f.WriteTag(o);
                    level.WriteLengthAndBytes(inner.Finish());
                    return;
                }
            default:
                throw new ProtoError($"fields of type {f.Type} (proto2 groups) are not supported");
        }
    }
}
