using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Game;

/// <summary>
/// XXTEA (corrected block TEA) in the byte convention of the Lua packages: the plain length travels as an extra
/// last word, words are little-endian, and the key is cut or zero-padded to 16 bytes.
/// </summary>
public static class Xxtea
{
    private const uint Delta = 0x9E3779B9;

    /// <summary>The ciphertext of <paramref name="data"/>; empty input comes back unchanged.</summary>
    public static byte[] Encrypt(byte[] data, ReadOnlySpan<byte> key) => data.Length == 0 ? data : Encrypt(data.AsSpan(), key);

    /// <summary>The ciphertext: 4 × (ceil(L/4) + 1) bytes.</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key)
    {
        if (data.IsEmpty) return Array.Empty<byte>();
        int words = (data.Length + 3) / 4 + 1;
        var output = new byte[words * 4];
        data.CopyTo(output);
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan((words - 1) * 4), data.Length);
        Span<uint> k = stackalloc uint[4];
        ReadKey(key, k);
        var v = MemoryMarshal.Cast<byte, uint>(output.AsSpan());
        FromLittleEndian(v);
        EncryptWords(v, k);
        FromLittleEndian(v);
        return output;
    }

    /// <summary>The plain bytes, or null when the length word does not fit the ciphertext; empty input comes back unchanged.</summary>
    public static byte[]? Decrypt(byte[] data, ReadOnlySpan<byte> key)
    {
        if (data.Length == 0) return data;
        var buffer = new byte[(data.Length + 3) / 4 * 4];
        data.CopyTo(buffer, 0);
        int m = DecryptInPlace(buffer, key);
        if (m < 0) return null;
        return m == buffer.Length ? buffer : buffer.AsSpan(0, m).ToArray();
    }

    /// <summary>
    /// Decrypts a buffer whose length is a multiple of 4 in place and returns the plain length, or -1 when the
    /// length word breaks the rule n - 3 ≤ m ≤ n (n = 4 × (words - 1)).
    /// </summary>
    public static int DecryptInPlace(Span<byte> buffer, ReadOnlySpan<byte> key)
    {
        if (buffer.Length % 4 != 0) throw new ArgumentException("the buffer length must be a multiple of 4", nameof(buffer));
        if (buffer.IsEmpty) return 0;
        Span<uint> k = stackalloc uint[4];
        ReadKey(key, k);
        var v = MemoryMarshal.Cast<byte, uint>(buffer);
        FromLittleEndian(v);
        DecryptWords(v, k);
        FromLittleEndian(v);
        long n = 4L * (v.Length - 1);
        long m = BinaryPrimitives.ReadUInt32LittleEndian(buffer[^4..]);
        if (m < n - 3 || m > n) return -1;
        return (int)m;
    }

    /// <summary>Encrypts whole words as they stand, without adding the length word; for tests of the length rule.</summary>
    internal static void EncryptRaw(Span<byte> buffer, ReadOnlySpan<byte> key)
    {
        Span<uint> k = stackalloc uint[4];
        ReadKey(key, k);
        var v = MemoryMarshal.Cast<byte, uint>(buffer);
        FromLittleEndian(v);
        EncryptWords(v, k);
        FromLittleEndian(v);
    }

    private static void ReadKey(ReadOnlySpan<byte> key, Span<uint> k)
    {
        Span<byte> padded = stackalloc byte[16];
        padded.Clear();
        key[..Math.Min(16, key.Length)].CopyTo(padded);
        for (int i = 0; i < 4; i++) k[i] = BinaryPrimitives.ReadUInt32LittleEndian(padded[(i * 4)..]);
    }

    private static void FromLittleEndian(Span<uint> v)
    {
        if (BitConverter.IsLittleEndian) return;
        for (int i = 0; i < v.Length; i++) v[i] = BinaryPrimitives.ReverseEndianness(v[i]);
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, ReadOnlySpan<uint> k) =>
        ((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4)) ^ ((sum ^ y) + (k[(int)((p & 3) ^ e)] ^ z));

    private static void EncryptWords(Span<uint> v, ReadOnlySpan<uint> k)
    {
        int n = v.Length;
        if (n < 2) return;
        uint z = v[n - 1], y, sum = 0;
        int rounds = 6 + 52 / n;
        while (rounds-- > 0)
        {
            sum += Delta;
            uint e = sum >> 2 & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, k);
            }
            y = v[0];
            z = v[n - 1] += Mx(sum, y, z, p, e, k);
        }
    }

    private static void DecryptWords(Span<uint> v, ReadOnlySpan<uint> k)
    {
        int n = v.Length;
        if (n < 2) return;
        uint z, y = v[0];
        int rounds = 6 + 52 / n;
        uint sum = unchecked((uint)rounds * Delta);
        while (rounds-- > 0)
        {
            uint e = sum >> 2 & 3;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, p, e, k);
            }
            z = v[n - 1];
            y = v[0] -= Mx(sum, y, z, p, e, k);
            sum -= Delta;
        }
    }
}
