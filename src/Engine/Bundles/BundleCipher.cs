using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// AES-256 in counter mode over a bundle's payload area, with the key derived by SHA-256 from the key text. A check
/// value (an HMAC of the IV under the key) lets a wrong key fail before any payload is read.
/// </summary>
internal sealed class BundleCipher : IDisposable
{
    public const int BlockSize = 16;
    private static readonly byte[] s_checkLabel = "bundle key check"u8.ToArray();
    private static readonly byte[] s_ivLabel = "bundle iv"u8.ToArray();
    private readonly byte[] _key;
    private readonly Aes _aes;

    public BundleCipher(string keyText)
    {
        _key = SHA256.HashData(Encoding.UTF8.GetBytes(keyText));
        _aes = Aes.Create();
        _aes.Key = _key;
    }

    /// <summary>The 16-byte check stored in the header for this key and IV.</summary>
    public byte[] CheckValue(ReadOnlySpan<byte> iv)
    {
        var data = new byte[s_checkLabel.Length + iv.Length];
        s_checkLabel.CopyTo(data, 0);
        iv.CopyTo(data.AsSpan(s_checkLabel.Length));
        return HMACSHA256.HashData(_key, data)[..BlockSize];
    }

    /// <summary>
    /// An IV that depends on the key and the whole plain payload, so that equal inputs give equal files (a rebuilt
    /// bundle that did not change keeps its checksum) while different payloads never share a key stream.
    /// </summary>
    public byte[] DeriveIv(ReadOnlySpan<byte> plainPayload)
    {
        using var h = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, _key);
        h.AppendData(s_ivLabel);
        h.AppendData(plainPayload);
        return h.GetHashAndReset()[..BlockSize];
    }

    /// <summary>Encrypts or decrypts (the same operation) <paramref name="data"/>, which sits at <paramref name="offset"/> of the payload area.</summary>
    public void Apply(ReadOnlySpan<byte> iv, long offset, Span<byte> data)
    {
        if (data.Length == 0) return;
        long firstBlock = offset / BlockSize;
        int skip = (int)(offset % BlockSize);
        int blocks = (skip + data.Length + BlockSize - 1) / BlockSize;
        var counters = new byte[blocks * BlockSize];
        for (int i = 0; i < blocks; i++) WriteCounter(iv, firstBlock + i, counters.AsSpan(i * BlockSize, BlockSize));
        var stream = _aes.EncryptEcb(counters, PaddingMode.None);
        for (int i = 0; i < data.Length; i++) data[i] ^= stream[skip + i];
    }

    // The IV read as a 128-bit big-endian number, plus the block index.
    private static void WriteCounter(ReadOnlySpan<byte> iv, long block, Span<byte> into)
    {
        iv.CopyTo(into);
        ulong carry = (ulong)block;
        for (int i = BlockSize - 1; i >= 0 && carry != 0; i--)
        {
            ulong sum = into[i] + (carry & 0xFF);
            into[i] = (byte)sum;
            carry = (carry >> 8) + (sum >> 8);
        }
    }

    public void Dispose() => _aes.Dispose();
}
