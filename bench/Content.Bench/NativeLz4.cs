using System.Runtime.InteropServices;

namespace Content.Bench;

/// <summary>The system's liblz4, for the decode comparison.</summary>
internal static unsafe partial class NativeLz4
{
    [LibraryImport("liblz4.so.1")]
    private static partial int LZ4_decompress_safe(byte* src, byte* dst, int compressedSize, int dstCapacity);

    [LibraryImport("liblz4.so.1")]
    private static partial int LZ4_versionNumber();

    public static int Version => LZ4_versionNumber();

    public static int Decode(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        fixed (byte* s = src)
        fixed (byte* d = dst)
            return LZ4_decompress_safe(s, d, src.Length, dst.Length);
    }
}
