namespace Engine;

/// <summary>The clocks of one frame loop: game time (scaled), unscaled time, real time since start-up and the frame count.</summary>
public sealed class FrameClock
{
    private readonly IClockSource _source;
    private readonly double _start;
    private double _lastFrame;

    public FrameClock(IClockSource source)
    {
        _source = source;
        _start = source.Now;
        _lastFrame = _start;
    }

    public IClockSource Source => _source;

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since start-up, at the start of this frame.</summary>
    public float Time { get; private set; }
    public float UnscaledTime { get; private set; }
    /// <summary>Real seconds since start-up, read now (it moves within a frame).</summary>
    public float RealtimeSinceStartup => (float)(_source.Now - _start);
    public int FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Longest game step of one frame, so a stall does not make the game jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void BeginFrame()
    {
        double now = _source.Now;
        float raw = (float)(now - _lastFrame);
        _lastFrame = now;
        UnscaledDeltaTime = MathF.Min(raw, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        UnscaledTime += UnscaledDeltaTime;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>The current frame loop's clocks, for code that reads time in the conventional static way.</summary>
public static class Clock
{
    /// <summary>Game seconds of the current frame: real seconds since the last frame, capped against stalls, times the time scale.</summary>
    public static float DeltaTime => FrameLoop.Current.Time.DeltaTime;
    /// <summary>Real seconds since the last frame, capped against stalls, whatever the time scale.</summary>
    public static float UnscaledDeltaTime => FrameLoop.Current.Time.UnscaledDeltaTime;
    /// <summary>Game seconds since start-up, at the start of this frame.</summary>
    public static float Time => FrameLoop.Current.Time.Time;
    /// <summary>Seconds since start-up at the start of this frame, summed from the unscaled frame steps.</summary>
    public static float UnscaledTime => FrameLoop.Current.Time.UnscaledTime;
    /// <summary>Real seconds since start-up, read now (it moves within a frame).</summary>
    public static float RealtimeSinceStartup => FrameLoop.Current.Time.RealtimeSinceStartup;
    /// <summary>Frames begun since start-up.</summary>
    public static int FrameCount => FrameLoop.Current.Time.FrameCount;
}
