/*
 * Converts float samples to 16-bit PCM, with or without a WAV header, and folds stereo to mono.
 * Samples beyond -1 to 1 are clamped before scaling by 32767, so they clip instead of wrapping
 * round.
 */
namespace ContentArt.Media;

/// <summary>Writes 16-bit PCM WAV files.</summary>
internal static class WavFile
{
    public static byte[] Encode(float[] interleaved, int channels, int rate)
    {
        // The header sizes count whole frames, so the sample count must be a multiple of the
        // channel count.
        int frames = interleaved.Length / channels;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * channels * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * channels * 2);
        foreach (var s in interleaved) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
        w.Flush();
        return ms.ToArray();
    }

    public static short[] Pcm16(float[] interleaved)
    {
        var pcm = new short[interleaved.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(interleaved[i], -1f, 1f) * 32767);
        return pcm;
    }

    /// <summary>Stereo down to mono, for effects and voices.</summary>
    public static float[] Mono(float[] stereo)
    {
        // Halving rounds down, so an odd last sample is ignored.
        var mono = new float[stereo.Length / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = (stereo[2 * i] + stereo[2 * i + 1]) / 2;
        return mono;
    }
}
