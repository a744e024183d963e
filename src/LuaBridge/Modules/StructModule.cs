using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Modules;

/// <summary>
/// The "struct" module: pack, unpack and size of binary records by a format string.
/// Letters: &gt; &lt; = (byte order), ![n] (alignment), x (pad byte), b B h H l L T i[n] I[n] (integers),
/// f d (floats), s (zero-terminated string), c[n] (fixed string; c0 takes the length from the previous value).
/// </summary>
public static unsafe class StructModule
{
    private static readonly int LongSize = OperatingSystem.IsWindows() ? 4 : nint.Size;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Open(nint L)
    {
        try
        {
            var state = LuaState.FromCallback(L);
            lua_createtable(L, 0, 3);
            Add(state, L, "pack"u8, &Pack);
            Add(state, L, "unpack"u8, &Unpack);
            Add(state, L, "size"u8, &Size);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    internal static void Add(LuaState state, nint L, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        lua_pushliteral(L, name);
        state.PushWrapped(fn, -1);
        lua_rawset(L, -3);
    }

    private ref struct Format
    {
        public ReadOnlySpan<byte> Text;
        public int Pos;
        public bool Little;
        public int MaxAlign;

        public Format(ReadOnlySpan<byte> text)
        {
            Text = text;
            Pos = 0;
            Little = BitConverter.IsLittleEndian;
            MaxAlign = 1;
        }

        public bool Done => Pos >= Text.Length;

        public int Number(int fallback)
        {
            if (Pos >= Text.Length || Text[Pos] < '0' || Text[Pos] > '9') return fallback;
            var n = 0;
            while (Pos < Text.Length && Text[Pos] >= '0' && Text[Pos] <= '9')
            {
                n = checked(n * 10 + (Text[Pos] - '0'));
                Pos++;
            }
            return n;
        }
    }

    /// <summary>Reads the next option: its letter and size; options that only set state return size -1.</summary>
    private static (char Op, int Size) Next(ref Format f)
    {
        var op = (char)f.Text[f.Pos++];
        switch (op)
        {
            case ' ': return (op, -1);
            case '>': f.Little = false; return (op, -1);
            case '<': f.Little = true; return (op, -1);
            case '=': f.Little = BitConverter.IsLittleEndian; return (op, -1);
            case '!':
                var a = f.Number(8);
                if (a < 1 || a > 16 || (a & (a - 1)) != 0) throw new LuaArgumentException("struct: alignment " + a + " is not a power of 2 up to 16");
                f.MaxAlign = a;
                return (op, -1);
            case 'x': return (op, 1);
            case 'b': case 'B': return (op, 1);
            case 'h': case 'H': return (op, 2);
            case 'l': case 'L': return (op, LongSize);
            case 'T': return (op, nint.Size);
            case 'f': return (op, 4);
            case 'd': return (op, 8);
            case 'i':
            case 'I':
                var n = f.Number(4);
                if (n < 1 || n > 8) throw new LuaArgumentException("struct: integer size " + n + " is out of the range 1 to 8");
                return (op, n);
            case 's': return (op, 0);
            case 'c': return (op, f.Number(1));
            default: throw new LuaArgumentException("struct: invalid format option '" + op + "'");
        }
    }

    private static int Padding(int offset, char op, int size, int maxAlign)
    {
        if (op is 'x' or 's' or 'c' or 'b' or 'B') return 0;
        var align = Math.Min(size, maxAlign);
        if (align <= 1) return 0;
        return (align - (offset & (align - 1))) & (align - 1);
    }

    private static ReadOnlySpan<byte> FormatArg(nint L, string fn)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw LuaMarshal.ArgError(L, 1, fn, 1, "format string");
        var p = lua_tolstring(L, 1, out var len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(nint L)
    {
        try
        {
            var f = new Format(FormatArg(L, "struct.pack"));
            var output = new List<byte>(64);
            var arg = 2;
            Span<byte> tmp = stackalloc byte[8];
            while (!f.Done)
            {
                var (op, size) = Next(ref f);
                if (size < 0) continue;
                for (var pad = Padding(output.Count, op, size, f.MaxAlign); pad > 0; pad--) output.Add(0);
                switch (op)
                {
                    case 'x':
                        output.Add(0);
                        break;
                    case 'b':
                    case 'B':
                    case 'h':
                    case 'H':
                    case 'l':
                    case 'L':
                    case 'T':
                    case 'i':
                    case 'I':
                        {
                            var d = LuaMarshal.CheckNumber(L, arg, "struct.pack", arg);
                            arg++;
                            var v = d >= 9223372036854775808.0 ? unchecked((long)(ulong)d) : (long)d;
                            WriteInt(tmp[..size], v, f.Little);
                            for (var i = 0; i < size; i++) output.Add(tmp[i]);
                            break;
                        }
                    case 'f':
                        {
                            var v = (float)LuaMarshal.CheckNumber(L, arg, "struct.pack", arg);
                            arg++;
                            if (f.Little) BinaryPrimitives.WriteSingleLittleEndian(tmp, v); else BinaryPrimitives.WriteSingleBigEndian(tmp, v);
                            for (var i = 0; i < 4; i++) output.Add(tmp[i]);
                            break;
                        }
                    case 'd':
                        {
                            var v = LuaMarshal.CheckNumber(L, arg, "struct.pack", arg);
                            arg++;
                            if (f.Little) BinaryPrimitives.WriteDoubleLittleEndian(tmp, v); else BinaryPrimitives.WriteDoubleBigEndian(tmp, v);
                            for (var i = 0; i < 8; i++) output.Add(tmp[i]);
                            break;
                        }
                    case 's':
                        {
                            var s = StringArg(L, arg, "struct.pack");
                            arg++;
                            if (s.IndexOf((byte)0) >= 0) throw new LuaArgumentException("bad argument #" + (arg - 1) + " to 'struct.pack' (string with embedded zeros for 's')");
                            foreach (var b in s) output.Add(b);
                            output.Add(0);
                            break;
                        }
                    case 'c':
                        {
                            var s = StringArg(L, arg, "struct.pack");
                            arg++;
                            var n = size == 0 ? s.Length : size;
                            if (s.Length < n) throw new LuaArgumentException("bad argument #" + (arg - 1) + " to 'struct.pack' (string too short)");
                            for (var i = 0; i < n; i++) output.Add(s[i]);
                            break;
                        }
                }
            }
            LuaMarshal.PushBytes(L, CollectionsMarshal.AsSpan(output));
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    private static ReadOnlySpan<byte> StringArg(nint L, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TSTRING) throw LuaMarshal.ArgError(L, idx, fn, idx, "string");
        var p = lua_tolstring(L, idx, out var len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    private static void WriteInt(Span<byte> dst, long v, bool little)
    {
        var size = dst.Length;
        for (var i = 0; i < size; i++)
        {
            var b = (byte)(v >> (8 * i));
            dst[little ? i : size - 1 - i] = b;
        }
    }

    private static ulong ReadInt(ReadOnlySpan<byte> src, bool little)
    {
        ulong v = 0;
        var size = src.Length;
        for (var i = 0; i < size; i++) v |= (ulong)src[little ? i : size - 1 - i] << (8 * i);
        return v;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(nint L)
    {
        try
        {
            var f = new Format(FormatArg(L, "struct.unpack"));
            var data = StringArg(L, 2, "struct.unpack");
            var pos = lua_type(L, 3) == LUA_TNUMBER ? (int)lua_tonumber(L, 3) - 1 : 0;
            if (pos < 0 || pos > data.Length) throw new LuaArgumentException("bad argument #3 to 'struct.unpack' (offset out of string)");
            var results = 0;
            double last = 0;
            lua_settop(L, 3);
            while (!f.Done)
            {
                var (op, size) = Next(ref f);
                if (size < 0) continue;
                pos += Padding(pos, op, size, f.MaxAlign);
                if (op is not ('s' or 'c') && pos + size > data.Length) throw new LuaArgumentException("struct.unpack: data string too short");
                lua_checkstack(L, 2);
                switch (op)
                {
                    case 'x':
                        pos += 1;
                        continue;
                    case 'b':
                    case 'h':
                    case 'l':
                    case 'i':
                        {
                            var raw = ReadInt(data.Slice(pos, size), f.Little);
                            var shift = 64 - 8 * size;
                            var v = shift == 0 ? (long)raw : ((long)(raw << shift)) >> shift;
                            last = v;
                            lua_pushnumber(L, v);
                            break;
                        }
                    case 'B':
                    case 'H':
                    case 'L':
                    case 'T':
                    case 'I':
                        {
                            var v = ReadInt(data.Slice(pos, size), f.Little);
                            last = v;
                            lua_pushnumber(L, v);
                            break;
                        }
                    case 'f':
                        last = f.Little ? BinaryPrimitives.ReadSingleLittleEndian(data[pos..]) : BinaryPrimitives.ReadSingleBigEndian(data[pos..]);
                        lua_pushnumber(L, last);
                        break;
                    case 'd':
                        last = f.Little ? BinaryPrimitives.ReadDoubleLittleEndian(data[pos..]) : BinaryPrimitives.ReadDoubleBigEndian(data[pos..]);
                        lua_pushnumber(L, last);
                        break;
                    case 's':
                        {
                            var end = data[pos..].IndexOf((byte)0);
                            if (end < 0) throw new LuaArgumentException("struct.unpack: unfinished string in data");
                            LuaMarshal.PushBytes(L, data.Slice(pos, end));
                            pos += end + 1;
                            results++;
                            continue;
                        }
                    case 'c':
                        {
                            var n = size;
                            if (n == 0)
                            {
                                // c0 takes its length from the value unpacked just before it, which it replaces.
                                if (results == 0) throw new LuaArgumentException("struct.unpack: format 'c0' needs a previous size");
                                n = (int)last;
                                lua_settop(L, -2);
                                results--;
                            }
                            if (n < 0 || pos + n > data.Length) throw new LuaArgumentException("struct.unpack: data string too short");
                            LuaMarshal.PushBytes(L, data.Slice(pos, n));
                            pos += n;
                            results++;
                            continue;
                        }
                }
                pos += size;
                results++;
            }
            lua_pushnumber(L, pos + 1);
            return results + 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Size(nint L)
    {
        try
        {
            var f = new Format(FormatArg(L, "struct.size"));
            var pos = 0;
            while (!f.Done)
            {
                var (op, size) = Next(ref f);
                if (size < 0) continue;
                if (op == 's' || (op == 'c' && size == 0)) throw new LuaArgumentException("struct.size: options of variable size are not allowed");
                pos += Padding(pos, op, size, f.MaxAlign) + size;
            }
            lua_pushnumber(L, pos);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }
}
