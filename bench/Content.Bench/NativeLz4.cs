/*
 * Binds two functions of the system's liblz4, so that the Lua benchmark can time its block decoder
 * beside the managed one.
 */
using System.Runtime.InteropServices;

namespace Content.Bench;

/// <summary>The system's liblz4, for the decode comparison.</summary>
internal static unsafe partial class NativeLz4
{
    [LibraryImport("liblz4.so.1")]
    private static partial int LZ4_decompress_safe(byte* src, byte* dst, int compressedSize, int dstCapacity);

    [LibraryImport("liblz4.so.1")]
    private static partial int LZ4_versionNumber();

    /// <summary>The library's version as major.minor.release.</summary>
    public static string Version
    {
        get
        {
            // The number packs its parts in decimal: 10904 gives 1.9.4.
            int v = LZ4_versionNumber();
            return $"{v / 10000}.{v / 100 % 100}.{v % 100}";
        }
    }

    /// <summary>
    /// Returns the decoded byte count, or a negative number when the block is malformed or does not
    /// fit dst.
    /// </summary>
    public static int Decode(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        fixed (byte* s = src)
        fixed (byte* d = dst)
            return LZ4_decompress_safe(s, d, src.Length, dst.Length);
    }
}
