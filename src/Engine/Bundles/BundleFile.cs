/*
 * Turns a list of named payloads into the bytes of one bundle and back. Write builds the table,
 * payload area and header in memory and joins them. Parse checks the header and table once and
 * keeps the byte array, and Read then cuts single payloads out of it on demand, decrypting and
 * checksumming each. Table offsets count from the start of the payload area, not of the file, and
 * double as positions in the cipher's key stream, so both sides must use the same origin.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// The container file, little-endian: a 64-byte header ("BNDL", version, flags, entry count, table length, payload
/// length, table CRC-32, IV, key check), the table (per entry: kind byte, name length and UTF-8 name, payload offset,
/// length and CRC-32 of the plain payload), then the payload area, encrypted as a whole when flag 1 is set.
/// </summary>
internal sealed class BundleFile : IDisposable
{
    public static ReadOnlySpan<byte> Magic => "BNDL"u8;
    public const ushort Version = 1;
    public const ushort FlagEncrypted = 1;
    /// <summary>
    /// The named fields end at byte 28 and the IV starts at 32, followed by the key check at 48.
    /// Bytes 28 to 31 stay zero in Write and are not looked at by Parse.
    /// </summary>
    public const int HeaderSize = 64;
    /// <summary>
    /// Counts UTF-8 bytes, not characters, and must stay within the 16-bit name length of a table
    /// row.
    /// </summary>
    public const int MaxNameBytes = 1024;

    /// <summary>
    /// The whole file as passed to Parse, held without a copy and still encrypted if it came that
    /// way, so the caller must not change the array afterwards.
    /// </summary>
    private readonly byte[] _bytes;
    private readonly long _payloadStart;
    private readonly byte[] _iv;
    /// <summary>
    /// Null for a plain bundle. Otherwise this instance owns it and releases it in Dispose, after
    /// which Read can no longer decrypt.
    /// </summary>
    private readonly BundleCipher? _cipher;

    private BundleFile(byte[] bytes, long payloadStart, BundleEntry[] entries, byte[] iv, BundleCipher? cipher)
    {
        _bytes = bytes;
        _payloadStart = payloadStart;
        Entries = entries;
        _iv = iv;
        _cipher = cipher;
    }

    /// <summary>The entries in table order (the writer sorts them by name).</summary>
    public BundleEntry[] Entries { get; }

    public bool Encrypted => _cipher != null;

    /// <summary>Reads and checks the header and table; null with a reason for anything that is not a sound bundle.</summary>
    public static BundleFile? Parse(byte[] bytes, string? keyText, out string error)
    {
        error = "";
        var span = bytes.AsSpan();
        if (span.Length < HeaderSize) return Fail(out error, $"file is too short for a bundle ({span.Length} bytes)");
        if (!span[..4].SequenceEqual(Magic)) return Fail(out error, "not a bundle file (wrong magic)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != Version) return Fail(out error, $"bundle version {version} is not supported (expected {Version})");
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        // Masks out the one known bit; flags of 3 leave 2 and are refused, since an unknown flag
        // could change how the rest must be read.
        if ((flags & ~FlagEncrypted) != 0) return Fail(out error, $"unknown bundle flags {flags}");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        ulong payloadLength = BinaryPrimitives.ReadUInt64LittleEndian(span[16..]);
        uint tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(span[24..]);
        var iv = span.Slice(32, 16).ToArray();
        var check = span.Slice(48, 16);
        // Summed as 64-bit values so that a large table length cannot wrap. The sum must match the
        // file size exactly, which also makes the int cast of the table length below lossless, as
        // a span's length is an int.
        ulong expected = HeaderSize + (ulong)tableLength + payloadLength;
        // The first test comes before the sum is relied on: a payload length near the 64-bit limit
        // could wrap the total round to a matching size.
        if (payloadLength > long.MaxValue || expected != (ulong)span.Length)
            return Fail(out error, expected > (ulong)span.Length ? $"bundle is truncated ({span.Length} of {expected} bytes)" : $"bundle has {(ulong)span.Length - expected} bytes past its end");
        var table = span.Slice(HeaderSize, (int)tableLength);
        if (System.IO.Hashing.Crc32.HashToUInt32(table) != tableCrc) return Fail(out error, "bundle table is corrupt (checksum mismatch)");
        // Each entry takes at least 19 bytes, which bounds the count before anything is allocated for it.
        if (count > tableLength / 19) return Fail(out error, $"bundle table cannot hold {count} entries");

        // The count is bounded by now: a 190-byte table admits at most 10 rows, being 3 bytes
        // before the name and 16 after it for each.
        var entries = new BundleEntry[count];
        // Ignores case, so "A.png" and "a.png" count as the same name and the bundle is refused.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        int pos = 0;
        for (int i = 0; i < count; i++)
        {
            if (pos + 3 > table.Length) return Fail(out error, "bundle table ends inside an entry");
            var kind = (BundleEntryKind)table[pos];
            if (!Enum.IsDefined(kind)) return Fail(out error, $"bundle entry {i} has the unknown kind {(int)kind}");
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table[(pos + 1)..]);
            pos += 3;
            // Makes sure that the name and the 16 bytes behind it fit, so the three reads after
            // the name need no checks of their own.
            if (nameLength == 0 || nameLength > MaxNameBytes || pos + nameLength + 16 > table.Length) return Fail(out error, $"bundle entry {i} has a bad name");
            string name;
            // The strict decoder throws on malformed bytes; the default one would put replacement
            // characters in the name, and two different bad names could then look equal.
            try { name = new UTF8Encoding(false, true).GetString(table.Slice(pos, nameLength)); }
            catch (DecoderFallbackException) { return Fail(out error, $"bundle entry {i} has a name that is not UTF-8"); }
            pos += nameLength;
            long offset = BinaryPrimitives.ReadInt64LittleEndian(table[pos..]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(table[(pos + 8)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(table[(pos + 12)..]);
            pos += 16;
            // The sign tests come first because a negative value would turn huge as a ulong. With
            // both non-negative, the sum cannot overflow 64 bits. This is also what lets Read
            // slice without checking.
            if (offset < 0 || length < 0 || (ulong)offset + (ulong)length > payloadLength)
                return Fail(out error, $"bundle entry {name} lies outside the payload");
            if (!names.Add(name)) return Fail(out error, $"bundle names {name} twice");
            entries[i] = new BundleEntry(name, kind, offset, length, crc);
        }
        // Left-over bytes mean that the entry count and the table length disagree.
        if (pos != table.Length) return Fail(out error, "bundle table has bytes past its last entry");

        // Created only after the table has passed, so the failures above have no cipher to
        // release. Key text given for a plain bundle is ignored.
        BundleCipher? cipher = null;
        if ((flags & FlagEncrypted) != 0)
        {
            if (string.IsNullOrEmpty(keyText)) return Fail(out error, "bundle is encrypted and no decryption key is set");
            cipher = new BundleCipher(keyText);
            // Without this test a wrong key would show up only later, as a checksum failure on
            // payloads that are in fact intact.
            if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(cipher.CheckValue(iv), check))
            {
                cipher.Dispose();
                return Fail(out error, "bundle is encrypted with another key (the decryption key does not match)");
            }
        }
        return new BundleFile(bytes, HeaderSize + tableLength, entries, iv, cipher);
    }

    /// <summary>
    /// Sets the reason and yields null in one expression, so that each check in Parse can return on
    /// a single line.
    /// </summary>
    private static BundleFile? Fail(out string error, string why)
    {
        error = why;
        return null;
    }

    /// <summary>The plain payload of an entry, or null when its checksum shows it corrupt.</summary>
    public byte[]? Read(in BundleEntry e)
    {
        // Works on a copy, because Apply changes its data in place; decrypting the kept bytes
        // directly would scramble them again on a second read.
        var data = _bytes.AsSpan((int)(_payloadStart + e.Offset), e.Length).ToArray();
        // Takes the offset within the payload area, since Write encrypted that area in one run
        // from position 0.
        _cipher?.Apply(_iv, e.Offset, data);
        return System.IO.Hashing.Crc32.HashToUInt32(data) == e.Crc ? data : null;
    }

    public void Dispose() => _cipher?.Dispose();

    /// <summary>Writes a bundle of the given plain payloads, encrypted when a key is given.</summary>
    public static byte[] Write(IReadOnlyList<(string name, BundleEntryKind kind, byte[] payload)> items, string? keyText)
    {
        // Rows keep the order of the items, and names are not compared here; BundleWriter supplies
        // them sorted and distinct.
        var table = new MemoryStream();
        var payload = new MemoryStream();
        Span<byte> buf = stackalloc byte[16];
        foreach (var (name, kind, data) in items)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            if (nameBytes.Length == 0 || nameBytes.Length > MaxNameBytes) throw new ArgumentException($"bundle entry name {name} is empty or too long");
            table.WriteByte((byte)kind);
            BinaryPrimitives.WriteUInt16LittleEndian(buf, (ushort)nameBytes.Length);
            table.Write(buf[..2]);
            table.Write(nameBytes);
            // The payload length so far is this entry's offset, so it must be read before the data
            // is appended. Payloads of 10 and 6 bytes get offsets 0 and 10, with no padding.
            BinaryPrimitives.WriteInt64LittleEndian(buf, payload.Length);
            BinaryPrimitives.WriteInt32LittleEndian(buf[8..], data.Length);
            // Taken over the plain data, which is why Read decrypts before it compares.
            BinaryPrimitives.WriteUInt32LittleEndian(buf[12..], System.IO.Hashing.Crc32.HashToUInt32(data));
            table.Write(buf);
            payload.Write(data);
        }
        var tableBytes = table.ToArray();
        var payloadBytes = payload.ToArray();
        var header = new byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), (uint)items.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), (uint)tableBytes.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(16), (ulong)payloadBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(24), System.IO.Hashing.Crc32.HashToUInt32(tableBytes));
        if (!string.IsNullOrEmpty(keyText))
        {
            using var cipher = new BundleCipher(keyText);
            // Must precede Apply, which overwrites payloadBytes: the IV is derived from the plain
            // payload. The table is left unencrypted, so Parse can read it before it needs a key.
            var iv = cipher.DeriveIv(payloadBytes);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), FlagEncrypted);
            iv.CopyTo(header, 32);
            cipher.CheckValue(iv).CopyTo(header, 48);
            cipher.Apply(iv, 0, payloadBytes);
        }
        var file = new byte[header.Length + tableBytes.Length + payloadBytes.Length];
        header.CopyTo(file, 0);
        tableBytes.CopyTo(file, HeaderSize);
        payloadBytes.CopyTo(file, HeaderSize + tableBytes.Length);
        return file;
    }
}
