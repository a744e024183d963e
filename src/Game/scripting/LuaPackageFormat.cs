using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using K4os.Compression.LZ4;

namespace Game;

/// <summary>
/// The plain layout inside a Lua package (a count, then entries) and inside a patch (one entry). Every count and
/// length is checked against the bytes that remain and every block is decoded once, so a damaged file is refused
/// whole instead of failing later, module by module.
/// </summary>
internal static class LuaPackageFormat
{
    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    // An LZ4 block cannot expand its input by more than this factor, which bounds what a length field may claim.
    private const long MaxExpansion = 255;

    /// <summary>Reads every entry of a package; null on success, otherwise what is wrong.</summary>
    public static string? ReadPackage(ReadOnlySpan<byte> plain, Dictionary<string, LuaFileInfo> into)
    {
        int pos = 0;
        if (plain.Length < 4) return "the package is shorter than its entry count";
        int count = BinaryPrimitives.ReadInt32LittleEndian(plain);
        pos = 4;
        // Each entry takes at least 10 bytes (two empty strings, two lengths), so a larger count cannot be honest.
        if (count < 0 || count > (plain.Length - 4) / 10) return $"the entry count {count} does not fit the package";
        into.EnsureCapacity(count);
        for (int i = 0; i < count; i++)
        {
            var error = ReadEntry(plain, ref pos, out var info);
            if (error != null) return $"entry {i + 1}: {error}";
            if (!into.TryAdd(info.name, info)) return $"module {info.name} is packed twice";
        }
        if (pos != plain.Length) return $"{plain.Length - pos} bytes follow the last entry";
        return null;
    }

    /// <summary>Reads the one entry of a patch; null on success, otherwise what is wrong.</summary>
    public static string? ReadPatch(ReadOnlySpan<byte> plain, out LuaFileInfo info)
    {
        int pos = 0;
        var error = ReadEntry(plain, ref pos, out info);
        if (error != null) return error;
        if (pos != plain.Length) return $"{plain.Length - pos} bytes follow the entry";
        return null;
    }

    private static string? ReadEntry(ReadOnlySpan<byte> b, ref int pos, out LuaFileInfo info)
    {
        info = default;
        var error = ReadString(b, ref pos, out var name);
        if (error != null) return "name: " + error;
        error = ReadString(b, ref pos, out var hash);
        if (error != null) return $"{name}: hash: {error}";
        if (b.Length - pos < 8) return $"{name}: the lengths are cut off";
        int length = BinaryPrimitives.ReadInt32LittleEndian(b[pos..]);
        int compressed = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
        pos += 8;
        if (compressed < 0 || compressed > b.Length - pos) return $"{name}: the compressed length {compressed} exceeds the bytes left";
        if (length < 0 || length > compressed * MaxExpansion + 16) return $"{name}: the source length {length} cannot come from {compressed} compressed bytes";
        var block = b.Slice(pos, compressed);
        pos += compressed;
        error = Verify(block, length);
        if (error != null) return $"{name}: {error}";
        info = new LuaFileInfo(name, hash, length, block.ToArray());
        return null;
    }

    /// <summary>Null when the block decodes to exactly <paramref name="length"/> bytes.</summary>
    public static string? Verify(ReadOnlySpan<byte> block, int length)
    {
        if (length == 0) return block.Length <= 1 ? null : "an empty source has a non-empty block";
        var scratch = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            int decoded = LZ4Codec.Decode(block, scratch.AsSpan(0, length));
            return decoded == length ? null : $"the LZ4 block decodes to {decoded} bytes instead of {length}";
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static string? ReadString(ReadOnlySpan<byte> b, ref int pos, out string value)
    {
        value = "";
        uint length = 0;
        int shift = 0;
        while (true)
        {
            if (pos >= b.Length) return "the length is cut off";
            byte x = b[pos++];
            length |= (uint)(x & 0x7F) << shift;
            if ((x & 0x80) == 0) break;
            shift += 7;
            if (shift > 28) return "the length is malformed";
        }
        if (length > (uint)(b.Length - pos)) return $"the text length {length} exceeds the bytes left";
        try
        {
            value = s_strictUtf8.GetString(b.Slice(pos, (int)length));
        }
        catch (DecoderFallbackException)
        {
            return "the text is not UTF-8";
        }
        pos += (int)length;
        return null;
    }

    /// <summary>Appends one entry in the package layout.</summary>
    public static void WriteEntry(BinaryWriter w, in LuaFileInfo info)
    {
        // BinaryWriter writes strings exactly as the layout wants: a 7-bit length prefix, then UTF-8.
        w.Write(info.name);
        w.Write(info.hash);
        w.Write(info.uncompressLength);
        w.Write(info.compressData.Length);
        w.Write(info.compressData);
    }
}
