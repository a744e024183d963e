/*
 * Checks CRC32 against known digests, both through the static Compute and as a hash object fed
 * whole or in pieces, and then Util.crc32file. The hash bytes are big-endian, so their hex reads
 * the same as ToText's.
 */
using System.Text;

namespace Game.Tests;

public sealed class CRC32Tests : IDisposable
{
    private readonly ContentWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("", "00000000")]
    [InlineData("a", "e8b7be43")]
    [InlineData("123456789", "cbf43926")]
    [InlineData("The quick brown fox jumps over the lazy dog", "414fa339")]
    public void The_digest_is_the_zlib_crc(string text, string expected)
    {
        Assert.Equal(expected, CRC32.ToText(CRC32.Compute(Encoding.ASCII.GetBytes(text))));
        using var hash = new CRC32();
        Assert.Equal(expected, Convert.ToHexStringLower(hash.ComputeHash(Encoding.ASCII.GetBytes(text))));
    }

    [Fact]
    public void Feeding_the_bytes_in_pieces_gives_the_same_digest()
    {
        var data = new byte[10007];
        new Random(7).NextBytes(data);
        using var hash = new CRC32();
        hash.TransformBlock(data, 0, 13, null, 0);
        hash.TransformBlock(data, 13, 5000, null, 0);
        // The pieces are 13, 5000 and 4994 bytes, 10007 together; the digest is complete only
        // after this final block.
        hash.TransformFinalBlock(data, 5013, data.Length - 5013);
        Assert.Equal(CRC32.Compute(data), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(hash.Hash));
    }

    [Fact]
    public void crc32file_gives_the_manifest_text_and_a_clear_error_for_a_missing_file()
    {
        var path = Path.Combine(_world.Dir, "f.bin");
        File.WriteAllText(path, "123456789");
        Assert.Equal("cbf43926", Util.crc32file(path));
        // Assert.Throws wants exactly this type, so letting the derived FileNotFoundException
        // through would fail the test.
        var e = Assert.Throws<IOException>(() => Util.crc32file(Path.Combine(_world.Dir, "none")));
        Assert.StartsWith("crc32file() fail, error:", e.Message);
    }
}
