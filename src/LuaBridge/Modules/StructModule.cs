/*
 * Packs Lua values into binary strings, reads them back and measures records, all driven by one
 * table of format letters. Pack, Unpack and Size walk the format with a Format cursor: Next looks
 * a letter up in Options, and its size rule may read digits or change the byte order or alignment
 * for later letters. A negative size marks such a setting, which the loops skip. For other letters
 * padding comes first, then Pack and Unpack run the letter's rule on a Packer or Unpacker, passed
 * by reference so that each rule continues where the last one stopped.
 */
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
    /// <summary>
    /// C's long has 4 bytes on Windows, even in a 64-bit process, and the size of a pointer on
    /// 64-bit Unix. Static fields are set in the order they are written, so this must stay above
    /// Options, which reads it.
    /// </summary>
    private static readonly int LongSize = OperatingSystem.IsWindows() ? 4 : nint.Size;

    /// <summary>
    /// An exception must not pass into the native Lua frames that called this, so each entry point
    /// catches it and returns what LuaCallbacks.Fail gives.
    /// </summary>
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

        /// <summary>
        /// Starts with the machine's byte order and an alignment limit of 1, which means no padding
        /// until a '!' raises it.
        /// </summary>
        public Format(ReadOnlySpan<byte> text)
        {
            Text = text;
            Pos = 0;
            Little = BitConverter.IsLittleEndian;
            MaxAlign = 1;
        }

        public bool Done => Pos >= Text.Length;

        /// <summary>
        /// Gives the fallback and leaves the cursor alone when no digit is there. In "c12x", after
        /// the c, n goes from 1 to 1 * 10 + 2 = 12 and reading stops at x; a number too large for
        /// an int throws instead of wrapping.
        /// </summary>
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

        /// <summary>Reads the next letter with its size: -1 for letters that only set byte order or alignment, 0 for strings of variable length.</summary>
        public (Option Option, int Size) Next()
        {
            // The caller checks Done first. The cursor passes the letter before the size rule
            // runs, since that rule reads the digits behind it.
            var letter = (char)Text[Pos++];
            if (!Options.TryGetValue(letter, out var option)) throw new LuaArgumentException("struct: invalid format option '" + letter + "'");
            return (option, option.Size(ref this));
        }
    }

    private delegate int SizeRule(ref Format format);

    private delegate void PackRule(ref Packer packer, int size);

    private delegate void UnpackRule(ref Unpacker unpacker, int size);

    /// <summary>What one format letter means: its size, whether it is aligned, how it packs an argument and unpacks a value.</summary>
    private sealed class Option(SizeRule size, bool aligned, PackRule? pack, UnpackRule? unpack)
    {
        public SizeRule Size { get; } = size;
        public bool Aligned { get; } = aligned;
        public PackRule? Pack { get; } = pack;
        public UnpackRule? Unpack { get; } = unpack;

        /// <summary>
        /// An aligned value's alignment is its size, capped by the limit. At offset 5 with size 4
        /// and limit 8, align is 4 and (4 - 1) &amp; 3 = 3 bytes lead to offset 8; at offset 8 the
        /// outer mask turns 4 into 0.
        /// </summary>
        public int Padding(int offset, int size, int maxAlign)
        {
            if (!Aligned) return 0;
            var align = Math.Min(size, maxAlign);
            if (align <= 1) return 0;
            return (align - (offset & (align - 1))) & (align - 1);
        }
    }

    /// <summary>
    /// The missing pack and unpack rules are not reached, because the size of -1 makes the loops
    /// move on first.
    /// </summary>
    private static Option Setting(SizeRule apply) => new(apply, false, null, null);

    /// <summary>
    /// Reads no digits from the format, so in "h2" the 2 is taken as the next letter and refused.
    /// </summary>
    private static Option Fixed(int size, bool aligned, PackRule pack, UnpackRule unpack) => new((ref Format _) => size, aligned, pack, unpack);

    private static readonly Dictionary<char, Option> Options = new()
    {
        [' '] = Setting((ref Format _) => -1),
        ['>'] = Setting((ref Format f) => { f.Little = false; return -1; }),
        ['<'] = Setting((ref Format f) => { f.Little = true; return -1; }),
        ['='] = Setting((ref Format f) => { f.Little = BitConverter.IsLittleEndian; return -1; }),
        ['!'] = Setting(Alignment),
        ['x'] = Fixed(1, false, (ref Packer p, int _) => p.Output.Add(0), (ref Unpacker u, int size) => u.Take(size)),
        ['b'] = Fixed(1, false, PackInteger, UnpackSigned),
        ['B'] = Fixed(1, false, PackInteger, UnpackUnsigned),
        ['h'] = Fixed(2, true, PackInteger, UnpackSigned),
        ['H'] = Fixed(2, true, PackInteger, UnpackUnsigned),
        ['l'] = Fixed(LongSize, true, PackInteger, UnpackSigned),
        ['L'] = Fixed(LongSize, true, PackInteger, UnpackUnsigned),
        ['T'] = Fixed(nint.Size, true, PackInteger, UnpackUnsigned),
        ['i'] = new(IntegerSize, true, PackInteger, UnpackSigned),
        ['I'] = new(IntegerSize, true, PackInteger, UnpackUnsigned),
        ['f'] = Fixed(4, true, PackSingle, UnpackSingle),
        ['d'] = Fixed(8, true, PackDouble, UnpackDouble),
        ['s'] = Fixed(0, false, PackZeroTerminated, UnpackZeroTerminated),
        ['c'] = new((ref Format f) => f.Number(1), false, PackFixedString, UnpackFixedString),
    };

    /// <summary>
    /// A bare '!' means 8. A power of 2 shares no bit with the number below it: 8 &amp; 7 is 0,
    /// while 6 &amp; 5 is 4 and throws.
    /// </summary>
    private static int Alignment(ref Format f)
    {
        var a = f.Number(8);
        if (a < 1 || a > 16 || (a & (a - 1)) != 0) throw new LuaArgumentException("struct: alignment " + a + " is not a power of 2 up to 16");
        f.MaxAlign = a;
        return -1;
    }

    private static int IntegerSize(ref Format f)
    {
        var n = f.Number(4);
        if (n < 1 || n > 8) throw new LuaArgumentException("struct: integer size " + n + " is out of the range 1 to 8");
        return n;
    }

    /// <summary>
    /// The span points into Lua's own string, so argument 1 has to stay on the stack while the
    /// format is read. The type is checked first because lua_tolstring would change a number into a
    /// string in place.
    /// </summary>
    private static ReadOnlySpan<byte> FormatArg(nint L, string fn)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw LuaMarshal.ArgError(L, 1, fn, 1, "format string");
        var p = lua_tolstring(L, 1, out var len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    private static ReadOnlySpan<byte> StringArg(nint L, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TSTRING) throw LuaMarshal.ArgError(L, idx, fn, idx, "string");
        var p = lua_tolstring(L, idx, out var len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>The record being written and the next argument to take.</summary>
    private struct Packer(nint L)
    {
        public readonly nint L = L;
        public bool Little;
        public readonly List<byte> Output = new(64);
        public int Arg = 2;

        /// <summary>
        /// Arguments are evaluated left to right and Arg++ gives the old value, so both uses see
        /// the same index before it moves on.
        /// </summary>
        public double NextNumber() => LuaMarshal.CheckNumber(L, Arg, "struct.pack", Arg++);

        public ReadOnlySpan<byte> NextString() => StringArg(L, Arg++, "struct.pack");

        public void Add(ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes) Output.Add(b);
        }
    }

    /// <summary>The record being read, the values pushed so far and the last number, which c0 takes as its length.</summary>
    private ref struct Unpacker(nint L, ReadOnlySpan<byte> data, int pos)
    {
        public readonly nint L = L;
        public readonly ReadOnlySpan<byte> Data = data;
        public bool Little;
        public int Pos = pos;
        public int Results;
        public double Last;

        /// <summary>
        /// A record cut short throws here instead of being read past its end. A negative size can
        /// come from c0 after a negative number.
        /// </summary>
        public ReadOnlySpan<byte> Take(int size)
        {
            if (size < 0 || Pos + size > Data.Length) throw new LuaArgumentException("struct.unpack: data string too short");
            var slice = Data.Slice(Pos, size);
            Pos += size;
            return slice;
        }

        public void PushNumber(double value)
        {
            Last = value;
            lua_pushnumber(L, value);
            Results++;
        }

        public void PushBytes(ReadOnlySpan<byte> bytes)
        {
            LuaMarshal.PushBytes(L, bytes);
            Results++;
        }
    }

    /// <summary>
    /// A fraction is dropped and only the low bytes are kept: 300 packed as B is 44, and -1 packed
    /// as h is two bytes of 255.
    /// </summary>
    private static void PackInteger(ref Packer p, int size)
    {
        var d = p.NextNumber();
        // From 2^63 on a double no longer fits a long, so it goes through ulong to keep the bits
        // of large unsigned values.
        var v = d >= 9223372036854775808.0 ? unchecked((long)(ulong)d) : (long)d;
        Span<byte> bytes = stackalloc byte[size];
        // Byte i, counted from the lowest, goes to place i or to its mirror. 258 in two bytes is
        // 2, 1 in little-endian order and 1, 2 in big-endian order.
        for (var i = 0; i < size; i++) bytes[p.Little ? i : size - 1 - i] = (byte)(v >> (8 * i));
        p.Add(bytes);
    }

    private static void PackSingle(ref Packer p, int size)
    {
        Span<byte> bytes = stackalloc byte[4];
        var v = (float)p.NextNumber();
        if (p.Little) BinaryPrimitives.WriteSingleLittleEndian(bytes, v); else BinaryPrimitives.WriteSingleBigEndian(bytes, v);
        p.Add(bytes);
    }

    private static void PackDouble(ref Packer p, int size)
    {
        Span<byte> bytes = stackalloc byte[8];
        var v = p.NextNumber();
        if (p.Little) BinaryPrimitives.WriteDoubleLittleEndian(bytes, v); else BinaryPrimitives.WriteDoubleBigEndian(bytes, v);
        p.Add(bytes);
    }

    private static void PackZeroTerminated(ref Packer p, int size)
    {
        var arg = p.Arg;
        var s = p.NextString();
        // Unpacking stops at the first zero, so a string that holds one would come back cut short
        // and displace the values after it.
        if (s.IndexOf((byte)0) >= 0) throw new LuaArgumentException("bad argument #" + arg + " to 'struct.pack' (string with embedded zeros for 's')");
        p.Add(s);
        p.Output.Add(0);
    }

    private static void PackFixedString(ref Packer p, int size)
    {
        var arg = p.Arg;
        var s = p.NextString();
        // c0 writes the whole string without its length, which the format has to store separately.
        // c3 writes "hel" for "hello" and refuses "hi".
        var n = size == 0 ? s.Length : size;
        if (s.Length < n) throw new LuaArgumentException("bad argument #" + arg + " to 'struct.pack' (string too short)");
        p.Add(s[..n]);
    }

    private static ulong ReadInteger(ReadOnlySpan<byte> bytes, bool little)
    {
        ulong v = 0;
        var size = bytes.Length;
        for (var i = 0; i < size; i++) v |= (ulong)bytes[little ? i : size - 1 - i] << (8 * i);
        return v;
    }

    private static void UnpackSigned(ref Unpacker u, int size)
    {
        var raw = ReadInteger(u.Take(size), u.Little);
        // Moves the sign bit up to bit 63 and back, which copies it into the upper bits. For one
        // byte of 255 the shift is 56 and the result is -1.
        var shift = 64 - 8 * size;
        u.PushNumber(shift == 0 ? (long)raw : ((long)(raw << shift)) >> shift);
    }

    /// <summary>
    /// Results are doubles, so 8-byte integers above 2^53 may be rounded: 2^53 + 1 arrives as 2^53.
    /// </summary>
    private static void UnpackUnsigned(ref Unpacker u, int size) => u.PushNumber(ReadInteger(u.Take(size), u.Little));

    private static void UnpackSingle(ref Unpacker u, int size)
    {
        var bytes = u.Take(size);
        u.PushNumber(u.Little ? BinaryPrimitives.ReadSingleLittleEndian(bytes) : BinaryPrimitives.ReadSingleBigEndian(bytes));
    }

    private static void UnpackDouble(ref Unpacker u, int size)
    {
        var bytes = u.Take(size);
        u.PushNumber(u.Little ? BinaryPrimitives.ReadDoubleLittleEndian(bytes) : BinaryPrimitives.ReadDoubleBigEndian(bytes));
    }

    private static void UnpackZeroTerminated(ref Unpacker u, int size)
    {
        var end = u.Data[u.Pos..].IndexOf((byte)0);
        if (end < 0) throw new LuaArgumentException("struct.unpack: unfinished string in data");
        u.PushBytes(u.Take(end));
        // Steps over the zero, which is not part of the value. With "ab", a zero and "c", the
        // position goes from 0 to 2 and then to 3.
        u.Pos++;
    }

    private static void UnpackFixedString(ref Unpacker u, int size)
    {
        var n = size;
        if (n == 0)
        {
            // c0 takes its length from the value unpacked just before it, which it replaces.
            if (u.Results == 0) throw new LuaArgumentException("struct.unpack: format 'c0' needs a previous size");
            // With "Bc0" and the bytes 3, "abc", B pushes 3; that number is popped and uncounted
            // here, and "abc" takes its place among the results.
            n = (int)u.Last;
            lua_settop(u.L, -2);
            u.Results--;
        }
        u.PushBytes(u.Take(n));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(nint L)
    {
        try
        {
            var f = new Format(FormatArg(L, "struct.pack"));
            var packer = new Packer(L);
            while (!f.Done)
            {
                var (option, size) = f.Next();
                if (size < 0) continue;
                packer.Little = f.Little;
                // Padding is counted from the start of the record and has to be written before the
                // value.
                for (var pad = option.Padding(packer.Output.Count, size, f.MaxAlign); pad > 0; pad--) packer.Output.Add(0);
                option.Pack!(ref packer, size);
            }
            LuaMarshal.PushBytes(L, CollectionsMarshal.AsSpan(packer.Output));
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(nint L)
    {
        try
        {
            var f = new Format(FormatArg(L, "struct.unpack"));
            var data = StringArg(L, 2, "struct.unpack");
            // The optional start position counts from 1 in Lua and from 0 here. The very end of
            // the data is accepted, so a format that reads nothing still works there.
            var pos = lua_type(L, 3) == LUA_TNUMBER ? (int)lua_tonumber(L, 3) - 1 : 0;
            if (pos < 0 || pos > data.Length) throw new LuaArgumentException("bad argument #3 to 'struct.unpack' (offset out of string)");
            // Drops surplus arguments but keeps the two strings on the stack, as the format and
            // data spans point into their memory.
            lua_settop(L, 3);
            var unpacker = new Unpacker(L, data, pos);
            while (!f.Done)
            {
                var (option, size) = f.Next();
                if (size < 0) continue;
                unpacker.Little = f.Little;
                unpacker.Pos += option.Padding(unpacker.Pos, size, f.MaxAlign);
                lua_checkstack(L, 2);
                option.Unpack!(ref unpacker, size);
            }
            // Returned last and counted from 1, so a script can pass it back as the third argument
            // to read the next record.
            lua_pushnumber(L, unpacker.Pos + 1);
            return unpacker.Results + 1;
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
                var (option, size) = f.Next();
                if (size < 0) continue;
                // Both s and c0 arrive with size 0, as their length depends on the data.
                if (size == 0)
                    throw new LuaArgumentException("struct.size: options of variable size are not allowed");
                // For "!Bi" this adds 1, then 3 of padding and 4 for the integer, 8 in all.
                pos += option.Padding(pos, size, f.MaxAlign) + size;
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
