/*
 * Turns generated mono clips into WAV, raw PCM and MP3 bytes through LuaHelper and decodes them
 * again. WAV keeps its samples, so it is compared one by one along with its header fields. MP3 is
 * lossy and shifts the sound, so the test first lines the two signals up and then limits the RMS
 * error. A clip without sample data must give null and a log entry.
 */
using System.Buffers.Binary;
using Engine;

namespace Game.Tests;

public class AudioBytesTests
{
    /// <summary>
    /// Fills one channel from f or, when f is null, with a 440 Hz sine of amplitude 0.5.
    /// </summary>
    private static AudioClip Tone(int rate, int samples, Func<int, float>? f = null)
    {
        var clip = AudioClip.Create("voice", samples, 1, rate);
        var data = new float[samples];
        for (int i = 0; i < samples; i++) data[i] = f?.Invoke(i) ?? 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        clip.SetData(data, 0);
        return clip;
    }

    [Fact]
    public void WAV_bytes_have_the_voice_services_header_and_read_back_as_the_samples()
    {
        using var w = new GameWorld();
        // Samples 3 and 4 sit beyond and at full scale to test the limits; the others ramp from
        // -0.5 to 0.48.
        var clip = Tone(8000, 1200, i => i == 3 ? 1.5f : i == 4 ? -1f : (i % 50) / 50f - 0.5f);

        var wav = LuaHelper.Audio2Bytes(clip, 1000, AudioType.WAV)!;

        // 1000 of the 1200 samples are asked for: 2 bytes each plus a 44 byte header make 2044.
        Assert.Equal(2044, wav.Length);
        // The size at offset 4 counts the whole file, where a plain RIFF header would say 2036.
        Assert.Equal(2044, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(2000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        var back = WavDecoder.Decode(wav);
        Assert.Equal((1000, 1, 8000), (back.Frames, back.Channels, back.Frequency));
        var original = new float[1000];
        clip.GetData(original, 0);
        // Full scale is written as 32767 while decoding divides by 32768, so the factor undoes the
        // difference before comparing to three decimals.
        for (int i = 0; i < 1000; i++)
            Assert.Equal(Math.Clamp(original[i], -1f, 1f), back.Samples[i] * 32768f / 32767f, 3);
        // Beyond full scale is held there instead of wrapping round.
        Assert.Equal(32767, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 6)));
        // Sample 4 starts 8 bytes into the data; -1 becomes -32767, as the scale is the same on
        // both sides of zero.
        Assert.Equal(-32767, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 8)));
        Assert.Equal(wav[44..], LuaHelper.Audio2PcmBytes(clip, 1000));
    }

    [Fact]
    public void MP3_bytes_decode_back_to_the_same_tone_within_the_codecs_tolerance()
    {
        using var w = new GameWorld();
        var clip = Tone(8000, 8000);

        var mp3 = LuaHelper.Audio2Bytes(clip, 8000)!;

        Assert.Equal(AudioType.MPEG, AudioDecoders.Detect(mp3));
        // At most 64 kbit/s on average for one second: a plain tone needs fewer bits than that.
        Assert.InRange(mp3.Length, 2000, 12000);
        var back = AudioClip.FromFile("back", mp3);
        Assert.Equal((1, 8000), (back.Channels, back.Frequency));
        Assert.InRange(back.Length, 1f, 1.3f);
        var decoded = new float[back.Samples];
        back.GetData(decoded, 0);
        var original = new float[8000];
        clip.GetData(original, 0);
        // The encoder puts a delay in front; find it, then compare the middle of the tone.
        int best = 0;
        double bestError = double.MaxValue;
        // The highest index read is 2999 + 2499 = 5498, well inside the 8000 or more samples that
        // a length of at least one second guarantees.
        for (int lag = 0; lag < 2500; lag++)
        {
            double e = 0;
            for (int i = 1000; i < 3000; i++) e += Math.Pow(decoded[i + lag] - original[i], 2);
            if (e < bestError) (best, bestError) = (lag, e);
        }
        // The error is a mean over the 2000 samples compared; the tone itself has an RMS of about
        // 0.35.
        double rmsError = Math.Sqrt(bestError / 2000);
        // A voice codec at this rate keeps the tone about 20 dB above its error.
        Assert.True(rmsError < 0.05, $"error {rmsError:F4} at a delay of {best} samples");
    }

    [Fact]
    public void A_clip_whose_samples_cannot_be_read_gives_no_bytes_and_an_error_line()
    {
        using var w = new GameWorld();
        var clip = AudioClip.FromWav("gone", SoundWorld.Wav(0.5f, 0.1f));
        // The clip object lives on without its samples, which makes the later read fail.
        clip.UnloadAudioData();
        Assert.Null(LuaHelper.Audio2Bytes(clip, 100));
        Assert.True(w.Logged("GetAudioBytes Error : GetData Error", LogType.Error));
    }
}
