namespace Engine;

/// <summary>Where a clip's sample data stands.</summary>
public enum AudioDataLoadState { Unloaded, Loaded, Failed }

/// <summary>
/// Sound as interleaved float samples in [-1, 1]. A clip made from an encoded file keeps the file, so its samples
/// can be dropped and decoded again; playback comes from the audio sources.
/// </summary>
public sealed class AudioClip : Asset
{
    private float[]? _data;
    private readonly byte[]? _encoded;

    private AudioClip(string name, int frames, int channels, int frequency, float[]? data, byte[]? encoded) : base(name)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip's frequency is positive");
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), "a clip cannot have fewer than 0 samples");
        Samples = frames;
        Channels = channels;
        Frequency = frequency;
        _data = data;
        _encoded = encoded;
    }

    /// <summary>A silent clip of <paramref name="frames"/> samples per channel, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency) =>
        new(name, frames, channels, frequency, new float[checked(frames * channels)], null);

    /// <summary>Decodes a WAV file (PCM 8, 16, 24 or 32 bit, or float); throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        var pcm = WavDecoder.Decode(wav);
        return new AudioClip(name, pcm.Frames, pcm.Channels, pcm.Frequency, pcm.Samples, wav);
    }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }
    public int Channels { get; }
    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }
    /// <summary>Seconds.</summary>
    public float Length => Samples / (float)Frequency;

    public AudioDataLoadState LoadState => _data != null ? AudioDataLoadState.Loaded : IsDestroyed ? AudioDataLoadState.Failed : AudioDataLoadState.Unloaded;

    /// <summary>Decodes the samples again after <see cref="UnloadAudioData"/>; false when there is nothing to decode from.</summary>
    public bool LoadAudioData()
    {
        if (_data != null) return true;
        if (_encoded == null || IsDestroyed) return false;
        try { _data = WavDecoder.Decode(_encoded).Samples; }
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
        if (_data == null || offsetSamples < 0 || offsetSamples > Samples) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(into.Length, _data.Length - start);
        Array.Copy(_data, start, into, 0, n);
        return true;
    }

    /// <summary>Writes interleaved samples at <paramref name="offsetSamples"/>; what does not fit is dropped.</summary>
    public bool SetData(float[] from, int offsetSamples)
    {
        if (_data == null || offsetSamples < 0 || offsetSamples > Samples) return false;
        int start = offsetSamples * Channels;
        Array.Copy(from, 0, _data, start, Math.Min(from.Length, _data.Length - start));
        return true;
    }

    protected override void OnUnload() => _data = null;
}
