/*
 * Checks the byte conventions round the XXTEA cipher: how text is padded, how its length is stored
 * and how keys are fitted. Encrypt pads the data to four-byte words and adds one word for the
 * length, which Decrypt uses to cut the padding off again. EncryptRaw encrypts a ready buffer in
 * place, which lets a test choose the length word itself.
 */
using System.Buffers.Binary;
using System.Text;

namespace Game.Tests;

public sealed class XxteaTests
{
    /// <summary>
    /// Fifteen bytes, one short of a full key; the test of key padding depends on that.
    /// </summary>
    private static readonly byte[] Key = Encoding.UTF8.GetBytes("kT3xQ9vLm2Pw7Za");

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(1000)]
    public void Ciphertext_has_one_word_more_than_the_padded_plain_text_and_decrypts_back(int length)
    {
        var plain = new byte[length];
        // Seeding with the length gives the same bytes on every run.
        new Random(length).NextBytes(plain);

        var cipher = Xxtea.Encrypt(plain, Key);

        // Five bytes fill (5 + 3) / 4 = 2 words, and the length word makes it 3, so 12 bytes; four
        // bytes give 8.
        Assert.Equal(4 * ((length + 3) / 4 + 1), cipher.Length);
        Assert.NotEqual(plain, cipher.AsSpan(0, length).ToArray());
        Assert.Equal(plain, Xxtea.Decrypt(cipher, Key));
    }

    [Fact]
    public void Known_vector_of_the_byte_convention()
    {
        var cipher = Xxtea.Encrypt(Encoding.UTF8.GetBytes("Hello World! 你好，中国！"), Encoding.UTF8.GetBytes("1234567890"));
        // A round trip would still pass if both directions changed together; the fixed result
        // would not.
        Assert.Equal("QncB1C0rHQoZ1eRiPM4dsZtRi9pNrp7sqvX76cFXvrrIHXL6", Convert.ToBase64String(cipher));
    }

    [Fact]
    public void Empty_input_comes_back_unchanged()
    {
        Assert.Empty(Xxtea.Encrypt(Array.Empty<byte>(), Key));
        Assert.Empty(Xxtea.Decrypt(Array.Empty<byte>(), Key)!);
    }

    [Fact]
    public void A_short_key_is_zero_padded_and_a_long_one_cut_to_16_bytes()
    {
        var plain = Encoding.UTF8.GetBytes("print('hi')");
        // One zero byte brings the key to 16. The longer key has 23 bytes, of which the last 7
        // must make no difference.
        var padded = Key.Concat(new byte[1]).ToArray();
        var longer = padded.Concat(Encoding.UTF8.GetBytes("ignored")).ToArray();
        var expected = Xxtea.Encrypt(plain, Key);
        Assert.Equal(expected, Xxtea.Encrypt(plain, padded));
        Assert.Equal(expected, Xxtea.Encrypt(plain, longer));
    }

    [Theory]
    [InlineData(8, 9)]
    [InlineData(8, 4)]
    [InlineData(8, -1)]
    [InlineData(8, 5)]
    [InlineData(8, 8)]
    public void Decryption_honours_only_a_length_word_within_three_bytes_of_the_words(int dataBytes, int lengthWord)
    {
        var buffer = new byte[dataBytes + 4];
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(dataBytes), lengthWord);
        Xxtea.EncryptRaw(buffer, Key);

        var plain = Xxtea.Decrypt(buffer, Key);

        // Padding adds at most three bytes, so 8 data bytes can only stand for a length of 5 to 8.
        // A length of 4 would have needed one word less, and 9 or -1 cannot be met.
        bool fits = lengthWord >= dataBytes - 3 && lengthWord <= dataBytes;
        if (fits) Assert.Equal(lengthWord, plain!.Length);
        else Assert.Null(plain);
    }

    [Fact]
    public void Another_key_does_not_give_the_plain_text_back()
    {
        var plain = Encoding.UTF8.GetBytes(new string('a', 64));
        var cipher = Xxtea.Encrypt(plain, Key);
        var other = Xxtea.Decrypt(cipher, Encoding.UTF8.GetBytes("another-key-000"));
        // A wrong key garbles the length word too, so the result may be null or may be other
        // bytes; both are accepted.
        Assert.True(other == null || !other.SequenceEqual(plain));
    }
}
