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
/// <remarks>
/// The entries may be followed by a block of source paths: the tag "LSRC", then one length-prefixed string per entry
/// in the order of the entries, empty where the path is unknown. Packages without it read as before, and a writer
/// that knows no path leaves it out, so such packages stay byte for byte what they were.
/// </remarks>
internal static class LuaPackageFormat
{
    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    private static ReadOnlySpan<byte> SourcesTag => "LSRC"u8;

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
        var entries = new LuaFileInfo[count];
        for (int i = 0; i < count; i++)
        {
            var error = ReadEntry(plain, ref pos, out entries[i]);
            if (error != null) return $"entry {i + 1}: {error}";
            if (!into.TryAdd(entries[i].name, entries[i])) return $"module {entries[i].name} is packed twice";
        }
        var sourcesError = ReadSourcePaths(plain, ref pos, entries, "the last entry");
        if (sourcesError != null) return sourcesError;
        foreach (var entry in entries)
            if (entry.SourcePath != null) into[entry.name] = entry;
        return null;
    }

    /// <summary>Reads the one entry of a patch; null on success, otherwise what is wrong.</summary>
    public static string? ReadPatch(ReadOnlySpan<byte> plain, out LuaFileInfo info)
    {
        int pos = 0;
        var error = ReadEntry(plain, ref pos, out info);
        if (error != null) return error;
        var entries = new[] { info };
        error = ReadSourcePaths(plain, ref pos, entries, "the entry");
        info = entries[0];
        return error;
    }

    // What follows the entries is either nothing or the block of source paths, and then nothing.
    private static string? ReadSourcePaths(ReadOnlySpan<byte> b, ref int pos, LuaFileInfo[] entries, string after)
    {
        if (pos == b.Length) return null;
        if (!b[pos..].StartsWith(SourcesTag)) return $"{b.Length - pos} bytes follow {after}";
        pos += SourcesTag.Length;
        for (int i = 0; i < entries.Length; i++)
        {
            var error = ReadString(b, ref pos, out var path);
            if (error != null) return $"source path of {entries[i].name}: {error}";
            // The path becomes a chunk name and a line of the log: one printable line.
            foreach (var c in path)
                if (char.IsControl(c)) return $"source path of {entries[i].name}: it holds a control character";
            entries[i].SourcePath = path.Length == 0 ? null : path;
        }
        if (pos != b.Length) return $"{b.Length - pos} bytes follow the source paths";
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

    /// <summary>Appends the block of source paths of the entries just written, when any of them has one.</summary>
    public static void WriteSourcePaths(BinaryWriter w, IEnumerable<LuaFileInfo> entries)
    {
        if (!entries.Any(e => e.SourcePath != null)) return;
        w.Write(SourcesTag);
        foreach (var entry in entries) w.Write(entry.SourcePath ?? "");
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
