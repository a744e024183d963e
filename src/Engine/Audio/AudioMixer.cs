using System.Numerics;

namespace Engine;

/// <summary>
/// Sums every playing source into stereo float frames, clocked by the frame loop's unscaled time: each frame it
/// renders exactly the frames that time has moved on by, so what plays and when it ends follows the engine's clock
/// (the manual one in tests) and never a device. A backend that has a sound device opens the output and takes the
/// rendered frames from it; without one nothing is kept.
/// </summary>
public sealed class AudioMixer : IFrameSystem
{
    /// <summary>Output frames per second.</summary>
    public const int DefaultRate = 48000;
    // Rendered in slices so the scratch buffer stays small however long a frame was.
    private const int SliceFrames = 1024;

    private readonly List<AudioSource> _playing = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly float[] _slice = new float[SliceFrames * 2];
    private double _time;
    private long _rendered;
    // The device's thread takes from the output while the main thread adds to it.
    private readonly object _ringLock = new();
    private float[]? _ring;
    private int _ringStart, _ringCount;

    public AudioMixer(int rate = DefaultRate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        Rate = rate;
    }

    public int Rate { get; }
    public float MasterVolume { get; set; } = 1f;
    /// <summary>Frames rendered since start-up.</summary>
    public long RenderedFrames => _rendered;
    /// <summary>Sources with something to play.</summary>
    public int PlayingCount => _playing.Count;
    /// <summary>Output frames dropped because nobody took them in time.</summary>
    public long DroppedFrames { get; private set; }
    public bool OutputOpen => _ring != null;
    /// <summary>Rendered frames waiting to be taken.</summary>
    public int OutputQueued => Volatile.Read(ref _ringCount);

    /// <summary>Keeps up to <paramref name="capacityFrames"/> rendered frames for a device (or a test) to take.</summary>
    public void OpenOutput(int capacityFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityFrames, 1);
        lock (_ringLock)
        {
            _ring = new float[capacityFrames * 2];
            _ringStart = _ringCount = 0;
        }
    }

    public void CloseOutput()
    {
        lock (_ringLock) _ring = null;
    }

    /// <summary>Takes up to <paramref name="into"/>.Length / 2 rendered stereo frames, oldest first; returns the frames taken.</summary>
    public int ReadOutput(Span<float> into)
    {
        lock (_ringLock) return Take(into);
    }

    private int Take(Span<float> into)
    {
        if (_ring == null) return 0;
        int cap = _ring.Length / 2;
        int n = Math.Min(into.Length / 2, _ringCount);
        for (int done = 0; done < n;)
        {
            int run = Math.Min(n - done, cap - _ringStart);
            _ring.AsSpan(_ringStart * 2, run * 2).CopyTo(into[(done * 2)..]);
            done += run;
            _ringStart = (_ringStart + run) % cap;
        }
        _ringCount -= n;
        return n;
    }

    internal void Track(AudioSource source)
    {
        if (!_playing.Contains(source)) _playing.Add(source);
    }

    internal void AddListener(AudioListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    public void RunFrame(FrameLoop loop)
    {
        _time += loop.Time.UnscaledDeltaTime;
        long target = (long)Math.Floor(_time * Rate + 1e-6);
        long frames = target - _rendered;
        if (frames <= 0) return;
        Advance(frames);
    }

    /// <summary>Renders <paramref name="frames"/> frames into the output (when open) and moves every voice on.</summary>
    public void Advance(long frames)
    {
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, SliceFrames);
            var slice = _slice.AsSpan(0, n * 2);
            Render(slice, n);
            if (_ring != null) lock (_ringLock) Queue(slice);
            _rendered += n;
            frames -= n;
        }
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames of every playing source into <paramref name="stereo"/> (cleared first).</summary>
    public void Render(Span<float> stereo, int frames)
    {
        stereo[..(frames * 2)].Clear();
        if (_playing.Count == 0) return;
        var listener = _listeners.Count > 0 ? _listeners[0].Node.Position : (Vector3?)null;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsDestroyed || !s.Mix(stereo, frames, Rate, MasterVolume * Attenuation(s, listener)))
                _playing.RemoveAt(i);
        }
    }

    /// <summary>The distance gain of a source: 1 for 2D sources or without a listener.</summary>
    public static float Attenuation(AudioSource source, Vector3? listener)
    {
        float blend = Math.Clamp(source.spatialBlend, 0f, 1f);
        if (blend == 0f || listener == null) return 1f;
        float d = Vector3.Distance(source.Node.Position, listener.Value);
        float min = MathF.Max(source.minDistance, 1e-4f), max = MathF.Max(source.maxDistance, min);
        float g;
        if (d <= min) g = 1f;
        else if (d >= max) g = 0f;
        else g = source.rolloffMode == AudioRolloffMode.Linear ? (max - d) / (max - min) : min / d;
        return 1f + (g - 1f) * blend;
    }

    private void Queue(ReadOnlySpan<float> stereo)
    {
        var ring = _ring;
        if (ring == null) return;
        int cap = ring.Length / 2;
        int frames = stereo.Length / 2;
        if (frames > cap)
        {
            DroppedFrames += frames - cap;
            stereo = stereo[((frames - cap) * 2)..];
            frames = cap;
        }
        int overflow = _ringCount + frames - cap;
        if (overflow > 0)
        {
            // The device fell behind: the oldest frames go, so what it plays stays close to the game.
            _ringStart = (_ringStart + overflow) % cap;
            _ringCount -= overflow;
            DroppedFrames += overflow;
        }
        int end = (_ringStart + _ringCount) % cap;
        for (int done = 0; done < frames;)
        {
            int run = Math.Min(frames - done, cap - end);
            stereo.Slice(done * 2, run * 2).CopyTo(ring.AsSpan(end * 2));
            done += run;
            end = (end + run) % cap;
        }
        _ringCount += frames;
    }
}
