using System.Buffers.Binary;
using System.Security.Cryptography;
using Crc32Core = System.IO.Hashing.Crc32;

namespace Game;

/// <summary>
/// CRC-32 as zlib computes it (reflected polynomial 0xEDB88320, all-ones start, final complement), by the runtime's
/// vectorised implementation. The 4-byte hash is the CRC value in big-endian order, so its hex text reads like the number.
/// </summary>
public sealed class CRC32 : HashAlgorithm
{
    private readonly Crc32Core _crc = new();

    public CRC32() => HashSizeValue = 32;

    /// <summary>The CRC-32 of the bytes.</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => Crc32Core.HashToUInt32(data);

    /// <summary>The CRC-32 of a stream read to its end.</summary>
    public static uint Compute(Stream stream)
    {
        var crc = new Crc32Core();
        crc.Append(stream);
        return crc.GetCurrentHashAsUInt32();
    }

    /// <summary>The CRC as the manifests write it: 8 lower-case hex digits.</summary>
    public static string ToText(uint crc) => crc.ToString("x8");

    public override void Initialize() => _crc.Reset();

    protected override void HashCore(byte[] array, int ibStart, int cbSize) => _crc.Append(array.AsSpan(ibStart, cbSize));

    protected override void HashCore(ReadOnlySpan<byte> source) => _crc.Append(source);

    protected override byte[] HashFinal()
    {
        var result = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(result, _crc.GetCurrentHashAsUInt32());
        _crc.Reset();
        return result;
    }
}
