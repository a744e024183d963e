/*
 * Folds bytes into a 32-bit checksum through a 256-entry table built once, when the type is
 * initialized.
 */
namespace Engine;

/// <summary>CRC-32 with the zlib polynomial, for the checks inside bundle files.</summary>
internal static class BundleCrc
{
    private static readonly uint[] s_table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // The polynomial is bit-reversed, so bits leave at the low end: 128 shifts down to 1
            // in seven rounds, and the eighth makes it 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = s_table[(c ^ b) & 0xFF] ^ (c >> 8);
        // Empty input gives 0, since this inversion cancels the starting value.
        return c ^ 0xFFFFFFFFu;
    }
}
