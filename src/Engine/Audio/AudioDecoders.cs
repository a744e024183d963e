namespace Engine;

/// <summary>Opens encoded audio: WAV (ours), MP3 (NLayer) and Ogg Vorbis (NVorbis).</summary>
public static class AudioDecoders
{
    /// <summary>The encoding the bytes start with; <see cref="AudioType.UNKNOWN"/> when none is recognised.</summary>
    public static AudioType Detect(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioType.WAV;
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return AudioType.OGGVORBIS;
        if (bytes.Length >= 3 && bytes[..3].SequenceEqual("ID3"u8)) return AudioType.MPEG;
        // An MPEG audio frame starts with eleven set bits.
        if (bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0) return AudioType.MPEG;
        return AudioType.UNKNOWN;
    }

    /// <summary>The encoding a file name's extension names.</summary>
    public static AudioType FromExtension(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".wav" => AudioType.WAV,
        ".mp3" => AudioType.MPEG,
        ".ogg" => AudioType.OGGVORBIS,
        _ => AudioType.UNKNOWN,
    };

    /// <summary>A decoder at the start of the clip; throws <see cref="InvalidDataException"/> when the bytes are not of that encoding.</summary>
    public static ISampleReader Open(byte[] bytes, AudioType type)
    {
        if (type == AudioType.UNKNOWN) type = Detect(bytes);
        return type switch
        {
            AudioType.WAV => new WavReader(bytes),
            AudioType.MPEG => new Mp3Reader(bytes),
            AudioType.OGGVORBIS => new OggReader(bytes),
            _ => throw new InvalidDataException("not a WAV, MP3 or Ogg Vorbis file"),
        };
    }

    /// <summary>Decodes the whole clip into interleaved floats.</summary>
    public static PcmData DecodeAll(byte[] bytes, AudioType type)
    {
        if (type == AudioType.UNKNOWN) type = Detect(bytes);
        if (type == AudioType.WAV) return WavDecoder.Decode(bytes);
        using var reader = Open(bytes, type);
        return ReadAll(reader);
    }

    internal static PcmData ReadAll(ISampleReader reader)
    {
        long frames = reader.Frames;
        if (frames * reader.Channels > Array.MaxLength) throw new InvalidDataException("the clip is too long to decode at once");
        var samples = new float[frames * reader.Channels];
        int got = 0;
        while (got < frames)
        {
            int n = reader.Read(samples.AsSpan(got * reader.Channels));
            if (n <= 0) break;
            got += n;
        }
        // The header's length is an estimate for some MP3s; keep what decoded.
        if (got < frames) Array.Resize(ref samples, got * reader.Channels);
        return new PcmData(samples, got, reader.Channels, reader.Frequency);
    }
}
