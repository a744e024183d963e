using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Game;

/// <summary>
/// CRC-32 as zlib computes it (reflected polynomial 0xEDB88320, all-ones start, final complement), table-driven.
/// The 4-byte hash is the CRC value in big-endian order, so its hex text reads like the number.
/// </summary>
public sealed class CRC32 : HashAlgorithm
{
    private const uint Polynomial = 0xEDB88320u;

    // Eight tables let the loop take eight bytes per step; table 0 alone is the classic byte-wise table.
    private static readonly uint[] s_table = BuildTables();

    private uint _state = 0xFFFFFFFFu;

    public CRC32() => HashSizeValue = 32;

    private static uint[] BuildTables()
    {
        var t = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? Polynomial ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        for (int i = 0; i < 256; i++)
            for (int s = 1; s < 8; s++)
                t[s * 256 + i] = (t[(s - 1) * 256 + i] >> 8) ^ t[t[(s - 1) * 256 + i] & 0xFF];
        return t;
    }

    /// <summary>The CRC-32 of the bytes.</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => ~Update(0xFFFFFFFFu, data);

    /// <summary>Continues a running (not yet complemented) CRC state over more bytes.</summary>
    public static uint Update(uint state, ReadOnlySpan<byte> data)
    {
        var t = s_table;
        uint c = state;
        int i = 0;
        while (data.Length - i >= 8)
        {
            uint lo = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i)) ^ c;
            uint hi = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i + 4));
            c = t[7 * 256 + (lo & 0xFF)] ^ t[6 * 256 + ((lo >> 8) & 0xFF)] ^ t[5 * 256 + ((lo >> 16) & 0xFF)] ^ t[4 * 256 + (lo >> 24)]
              ^ t[3 * 256 + (hi & 0xFF)] ^ t[2 * 256 + ((hi >> 8) & 0xFF)] ^ t[1 * 256 + ((hi >> 16) & 0xFF)] ^ t[hi >> 24];
            i += 8;
        }
        for (; i < data.Length; i++) c = t[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        return c;
    }

    /// <summary>The CRC as the manifests write it: 8 lower-case hex digits.</summary>
    public static string ToText(uint crc) => crc.ToString("x8");

    public override void Initialize() => _state = 0xFFFFFFFFu;

    protected override void HashCore(byte[] array, int ibStart, int cbSize) => _state = Update(_state, array.AsSpan(ibStart, cbSize));

    protected override void HashCore(ReadOnlySpan<byte> source) => _state = Update(_state, source);

    protected override byte[] HashFinal()
    {
        var result = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(result, ~_state);
        _state = 0xFFFFFFFFu;
        return result;
    }
}
