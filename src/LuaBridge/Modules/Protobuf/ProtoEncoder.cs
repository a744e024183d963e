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
/// Every Lua call costs about as much as the work around it, so the loops make as few as they can: a number field
/// takes three (its key, its value, the number), and the type is asked for only when the number reads as zero.
/// </remarks>
internal sealed unsafe class ProtoEncoder
{
    private const int MaxDepth = 100;

    private sealed class Level
    {
        public readonly MemoryStream Stream = new(256);
        public readonly CodedOutputStream Output;

        public Level() => Output = new CodedOutputStream(Stream, 4096, leaveOpen: true);

        public CodedOutputStream Reset()
        {
            Output.Flush();
            Stream.SetLength(0);
            return Output;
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
    private readonly ProtoPath _path = new();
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
        int step = _path.Enter(type);
        int top = lua_gettop(L);
        var o = level.Output;
        // The values stay on the stack until the message is done: one stack reset instead of one per field.
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            _path.At(step, i);
            lua_rawgeti(L, _anchors, f.NameIndex);
            lua_rawget(L, table);
            int v = top + i + 1;
            if (f.IsNumber && !f.IsRepeated)
            {
                double n = lua_tonumber(L, v);
                if (n != 0 || lua_type(L, v) != LUA_TNIL) WriteNumber(L, v, n, f, o, tagged: true, f.SkipsDefault);
                continue;
            }
            int t = lua_type(L, v);
            if (t == LUA_TNIL) continue;
            if (f.IsMap) WriteMap(L, v, t, f, level, depth, step);
            else if (f.IsRepeated) WriteRepeated(L, v, t, f, level, depth, step);
            else WriteOther(L, v, t, f, level, depth, tagged: true, f.SkipsDefault);
        }
        lua_settop(L, top);
        _path.Leave(step);
    }

    private void WriteRepeated(nint L, int v, int t, ProtoField f, Level level, int depth, int step)
    {
        if (t != LUA_TTABLE) throw ProtoValues.Expected(L, v, "table of values");
        int n = (int)lua_objlen(L, v);
        if (n == 0) return;
        bool packed = f.Packed && f.Packable;
        var into = packed ? LevelAt(depth + 1) : level;
        if (packed) into.Reset();
        for (int i = 1; i <= n; i++)
        {
            _path.Element(step, i);
            lua_rawgeti(L, v, i);
            WriteValue(L, lua_gettop(L), f, into, depth + (packed ? 1 : 0), tagged: !packed, skipDefault: false);
            lua_settop(L, -2);
        }
        _path.Element(step, 0);
        if (!packed) return;
        level.Output.WriteTag(f.Number, WireType.LengthDelimited);
        level.WriteLengthAndBytes(into.Finish());
    }

    private void WriteMap(nint L, int v, int t, ProtoField f, Level level, int depth, int step)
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
            _path.Key(step, k);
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
        _path.Key(step, 0);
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
                    if (tagged) o.WriteTag(f.Tag);
                    o.WriteDouble(n);
                    return;
                }
            case FieldType.Float:
                {
                    if (n == 0) n = ProtoValues.ToDoubleAtZero(L, v);
                    float x = (float)n;
                    if (skipDefault && BitConverter.SingleToInt32Bits(x) == 0) return;
                    if (tagged) o.WriteTag(f.Tag);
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
                    if (tagged) o.WriteTag(f.Tag);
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
                    if (tagged) o.WriteTag(f.Tag);
                    if (f.Type == FieldType.UInt32) o.WriteUInt32(x);
                    else o.WriteFixed32(x);
                    return;
                }
            default:
                {
                    long x = (long)n;
                    if (x != n || x == 0 || x >= ProtoValues.Exact || x <= -ProtoValues.Exact) x = ProtoValues.ToInt64(L, v);
                    if (skipDefault && x == 0) return;
                    if (tagged) o.WriteTag(f.Tag);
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
                    if (tagged) o.WriteTag(f.Tag);
                    if (f.Type == FieldType.UInt64) o.WriteUInt64(x);
                    else o.WriteFixed64(x);
                    return;
                }
            case FieldType.Bool:
                {
                    bool b = ProtoValues.ToBool(L, v, t);
                    if (skipDefault && !b) return;
                    if (tagged) o.WriteTag(f.Tag);
                    o.WriteBool(b);
                    return;
                }
            case FieldType.Enum:
                {
                    int x = ProtoValues.ToEnum(L, v, t, f.Enum!);
                    if (skipDefault && x == 0) return;
                    if (tagged) o.WriteTag(f.Tag);
                    o.WriteEnum(x);
                    return;
                }
            case FieldType.String:
            case FieldType.Bytes:
                {
                    var bytes = ProtoValues.ToBytes(L, v, t, f.Type == FieldType.String);
                    if (skipDefault && bytes.Length == 0) return;
                    o.WriteTag(f.Tag);
                    level.WriteLengthAndBytes(bytes);
                    return;
                }
            case FieldType.Message:
                {
                    if (t != LUA_TTABLE) throw ProtoValues.Expected(L, v, "table for " + f.Message!.FullName);
                    var inner = LevelAt(depth + 1);
                    inner.Reset();
                    WriteMessage(L, v, f.Message!, inner, depth + 1);
                    o.WriteTag(f.Tag);
                    level.WriteLengthAndBytes(inner.Finish());
                    return;
                }
            default:
                throw new ProtoError($"fields of type {f.Type} (proto2 groups) are not supported");
        }
    }
}
