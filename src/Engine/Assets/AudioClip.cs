namespace Engine;

/// <summary>Where a clip's sample data stands.</summary>
public enum AudioDataLoadState { Unloaded, Loaded, Failed }

/// <summary>
/// Sound as interleaved float samples in [-1, 1]. A clip made from an encoded file (WAV, MP3, Ogg Vorbis) keeps the
/// file, so its samples can be dropped and decoded again; a long compressed clip is streamed: it keeps only the file
/// and every playing voice decodes its own part as it goes. Playback comes from the audio sources.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Compressed clips longer than this are streamed unless asked otherwise.</summary>
    public const float StreamAboveSeconds = 10f;

    private float[]? _data;
    private readonly byte[]? _encoded;

    private AudioClip(string name, int frames, int channels, int frequency, float[]? data, byte[]? encoded, AudioType type, bool streamed) : base(name)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip's frequency is positive");
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), "a clip cannot have fewer than 0 samples");
        Samples = frames;
        Channels = channels;
        Frequency = frequency;
        _data = data;
        _encoded = encoded;
        Type = type;
        IsStreamed = streamed;
    }

    /// <summary>A silent clip of <paramref name="frames"/> samples per channel, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency) =>
        new(name, frames, channels, frequency, new float[checked(frames * channels)], null, AudioType.UNKNOWN, false);

    /// <summary>Decodes a WAV file (PCM 8, 16, 24 or 32 bit, or float); throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        var pcm = WavDecoder.Decode(wav);
        return new AudioClip(name, pcm.Frames, pcm.Channels, pcm.Frequency, pcm.Samples, wav, AudioType.WAV, false);
    }

    /// <summary>
    /// A clip of a WAV, MP3 or Ogg Vorbis file (<see cref="AudioType.UNKNOWN"/>: told by its first bytes). With
    /// <paramref name="stream"/> unset, compressed clips longer than <see cref="StreamAboveSeconds"/> are streamed.
    /// Throws <see cref="InvalidDataException"/> when the bytes do not decode.
    /// </summary>
    public static AudioClip FromFile(string name, byte[] bytes, AudioType type = AudioType.UNKNOWN, bool? stream = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (type == AudioType.UNKNOWN) type = AudioDecoders.Detect(bytes);
        if (type == AudioType.WAV) return FromWav(name, bytes);
        using var reader = AudioDecoders.Open(bytes, type);
        if (reader.Frames > int.MaxValue) throw new InvalidDataException("the clip is too long");
        bool streamed = stream ?? reader.Frames > StreamAboveSeconds * reader.Frequency;
        if (streamed)
            return new AudioClip(name, (int)reader.Frames, reader.Channels, reader.Frequency, null, bytes, type, true);
        var pcm = AudioDecoders.ReadAll(reader);
        return new AudioClip(name, pcm.Frames, pcm.Channels, pcm.Frequency, pcm.Samples, bytes, type, false);
    }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }
    /// <summary>Channels interleaved in the samples: 1 for mono, 2 for stereo.</summary>
    public int Channels { get; }
    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }
    /// <summary>Seconds.</summary>
    public float Length => Samples / (float)Frequency;
    /// <summary>The encoding of the file the clip came from; <see cref="AudioType.UNKNOWN"/> for a made clip.</summary>
    public AudioType Type { get; }
    /// <summary>The samples are decoded while playing instead of held in memory.</summary>
    public bool IsStreamed { get; }

    /// <summary>Loaded while the samples are held (or the clip streams), Unloaded after they were dropped, Failed once destroyed.</summary>
    public AudioDataLoadState LoadState => IsDestroyed ? AudioDataLoadState.Failed
        : _data != null || IsStreamed ? AudioDataLoadState.Loaded : AudioDataLoadState.Unloaded;

    /// <summary>Held samples, or none while unloaded or streamed.</summary>
    internal float[]? Data => _data;

    /// <summary>A decoder of its own at the start of a streamed clip.</summary>
    internal ISampleReader OpenStream() => AudioDecoders.Open(_encoded ?? throw new InvalidOperationException("a made clip is never streamed"), Type);

    /// <summary>Decodes the samples again after <see cref="UnloadAudioData"/>; false when there is nothing to decode from.</summary>
    public bool LoadAudioData()
    {
        if (IsDestroyed) return false;
        if (_data != null || IsStreamed) return true;
        if (_encoded == null) return false;
        try { _data = AudioDecoders.DecodeAll(_encoded, Type).Samples; }
        catch (InvalidDataException e)
        {
            Log.Warning("AudioClip {0}: {1}", Name, e.Message);
            return false;
        }
        return true;
    }

    /// <summary>Drops the samples; only a clip made from a file can get them back.</summary>
    public bool UnloadAudioData()
    {
        if (_encoded == null) return false;
        _data = null;
        return true;
    }

    /// <summary>Copies interleaved samples from <paramref name="offsetSamples"/> (per channel) into <paramref name="into"/>; false when no data is loaded.</summary>
    public bool GetData(float[] into, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (offsetSamples < 0 || offsetSamples > Samples || IsDestroyed) return false;
        if (IsStreamed)
        {
            try
            {
                using var reader = OpenStream();
                reader.Seek(offsetSamples);
                int frames = Math.Min(into.Length / Channels, Samples - offsetSamples);
                reader.Read(into.AsSpan(0, frames * Channels));
                return true;
            }
            catch (InvalidDataException e)
            {
                Log.Warning("AudioClip {0}: {1}", Name, e.Message);
                return false;
            }
        }
        if (_data == null) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(into.Length, _data.Length - start);
        Array.Copy(_data, start, into, 0, n);
        return true;
    }

    /// <summary>Writes interleaved samples at <paramref name="offsetSamples"/>; what does not fit is dropped.</summary>
    public bool SetData(float[] from, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (_data == null || offsetSamples < 0 || offsetSamples > Samples) return false;
        int start = offsetSamples * Channels;
        Array.Copy(from, 0, _data, start, Math.Min(from.Length, _data.Length - start));
        return true;
    }

    protected override void OnUnload() => _data = null;
}
