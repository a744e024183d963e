/*
 * Checks that AudioClip turns WAV bytes into interleaved floats, refuses what it can't read with a
 * telling message, and manages its sample memory. BundleFixture writes the WAV files, so each test
 * picks the encoding and raw bytes itself. Clips read from a file can drop their samples and
 * decode them again, whereas clips made by Create keep theirs.
 */
using Engine.Tests.Bundles;

namespace Engine.Tests.Assets;

public class AudioClipTests
{
    /// <summary>
    /// Eight-bit samples are unsigned around 128, so 192 gives (192 - 128) / 128 = 0.5. The wider
    /// integers are signed and little-endian: 00 C0 is -16384, and divided by 32768 that is -0.5.
    /// Each expected value is exact in a float, so no tolerance is needed.
    /// </summary>
    public static TheoryData<int, int, byte[], float> Encodings => new()
    {
        // format, bits, the bytes of one sample, the sample read back
        { 1, 8, [192], 0.5f },
        { 1, 8, [0], -1f },
        { 1, 16, [0x00, 0xC0], -0.5f },
        { 1, 24, [0x00, 0x00, 0x40], 0.5f },
        { 1, 24, [0x00, 0x00, 0x80], -1f },
        { 1, 32, [0x00, 0x00, 0x00, 0x40], 0.5f },
        { 3, 32, BitConverter.GetBytes(0.25f), 0.25f },
        { 3, 64, BitConverter.GetBytes(-0.75), -0.75f },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Wav_samples_of_every_supported_encoding_read_as_floats(int format, int bits, byte[] sample, float expected)
    {
        // The sample is written twice, once for each of two channels, which makes one sample per
        // channel.
        var wav = BundleFixture.Wav(format, 22050, bits, 2, [.. sample, .. sample]);

        var clip = AudioClip.FromWav("s", wav);

        Assert.Equal((1, 2, 22050), (clip.Samples, clip.Channels, clip.Frequency));
        var data = new float[2];
        Assert.True(clip.GetData(data, 0));
        Assert.Equal([expected, expected], data);
    }

    [Theory]
    [InlineData("not a wav at all", "RIFF")]
    [InlineData("RIFF\0\0\0\0WAVEdata\0\0\0\0", "before its format")]
    [InlineData("RIFF\0\0\0\0WAVE", "no format chunk")]
    public void A_file_that_is_not_a_wav_is_refused_with_the_reason(string text, string clue)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", BundleFixture.Utf8(text)));
        Assert.Contains(clue, e.Message);
    }

    [Fact]
    public void An_unsupported_encoding_is_refused()
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", BundleFixture.Wav(2, 8000, 4, 1, [1, 2])));
        Assert.Contains("not supported", e.Message);
    }

    [Fact]
    public void A_clip_from_a_file_drops_its_samples_and_decodes_them_again()
    {
        // Four samples at 4 Hz last one second, and 16384 / 32768 reads back as 0.5.
        var clip = AudioClip.FromWav("beep", BundleFixture.Wav16([0, 16384, 0, 16384], 4));
        Assert.Equal(1f, clip.Length);

        Assert.True(clip.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.False(clip.GetData(new float[4], 0));
        Assert.True(clip.LoadAudioData());
        var data = new float[3];
        // The offset of 1 skips the first sample, so reading starts at a 0.5.
        Assert.True(clip.GetData(data, 1));
        Assert.Equal([0.5f, 0f, 0.5f], data);
    }

    [Fact]
    public void A_made_clip_takes_samples_and_cannot_unload_them()
    {
        var clip = AudioClip.Create("tone", 3, 2, 100);
        // The offset counts samples per channel: 1 skips two floats in this stereo clip, and the
        // four values fill the remaining two of its three positions.
        Assert.True(clip.SetData([0.1f, 0.2f, 0.3f, 0.4f], 1));
        var data = new float[6];
        clip.GetData(data, 0);
        Assert.Equal([0f, 0f, 0.1f, 0.2f, 0.3f, 0.4f], data);
        Assert.False(clip.UnloadAudioData());
        Assert.Equal(0.03f, clip.Length, 5);
    }
}
