using System.Buffers.Binary;
using Engine;

namespace Game;

/// <summary>Operations written for the scripts: turning recorded audio into WAV or MP3 bytes.</summary>
[LuaBridge.LuaExport]
public static partial class LuaHelper
{
    /// <summary>Buffers for the MP3 re-encoding.</summary>
    public static readonly ArrayCache<byte> s_ByteArrayCache = new(4);

    /// <summary>The clip's first <paramref name="samples"/> samples as a WAV image, or as MP3 (64 kbit/s average) when the web service's audio type is MPEG.</summary>
    public static byte[]? Audio2Bytes(AudioClip clip, int samples) => Audio2Bytes(clip, samples, WebManager.AUDIO_TYPE);

    internal static byte[]? Audio2Bytes(AudioClip clip, int samples, AudioType type)
    {
        var wav = WavImage(clip, samples);
        if (wav == null || type != AudioType.MPEG) return wav;
        return WavToMp3(wav, clip.Frequency);
    }

    /// <summary>The clip's first samples as little-endian signed 16-bit.</summary>
    public static byte[]? Audio2PcmBytes(AudioClip clip, int samples)
    {
        var wav = WavImage(clip, samples);
        return wav?[44..];
    }

    private static byte[]? WavImage(AudioClip? clip, int samples)
    {
        var data = new float[Math.Max(0, samples)];
        if (clip == null || samples < 0 || !clip.GetData(data, 0))
        {
            Log.Error("GetAudioBytes Error : GetData Error");
            return null;
        }
        var wav = new byte[44 + samples * 2];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The size field counts the whole image, header included, as the voice service reads it.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], samples * 2 + 44);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.Frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples * 2);
        for (int i = 0; i < samples; i++)
        {
            // Louder than full scale would wrap round to the other sign; it is held at full scale instead.
            float v = Math.Clamp(data[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(v * 32767));
        }
        return wav;
    }

    // The WAV image is read back as a stream and encoded through a 1024-byte buffer of the cache.
    private static byte[]? WavToMp3(byte[] wav, int frequency)
    {
        var buffer = s_ByteArrayCache.ApplyCache(1024);
        try
        {
            using var encoder = new Mp3Encoder(frequency, 1, 64);
            using var reader = new MemoryStream(wav, 44, wav.Length - 44, writable: false);
            var pcm = new short[buffer.Length / 2];
            int n;
            while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                int count = n / 2;
                for (int i = 0; i < count; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(buffer.AsSpan(i * 2));
                encoder.Encode(pcm.AsSpan(0, count));
            }
            return encoder.Finish();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Error("GetAudioBytes Error : " + e.Message);
            return null;
        }
        finally
        {
            s_ByteArrayCache.ReleaseCache(buffer);
        }
    }
}
