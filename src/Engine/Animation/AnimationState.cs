namespace Engine;

/// <summary>
/// One clip as an animation component plays it: its own time, speed, weight, layer and wrap mode. Time runs on past
/// the clip's length for looping modes; <see cref="NormalizedTime"/> is time ÷ length.
/// </summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip, string name, bool isClone)
    {
        Clip = clip;
        Name = name;
        IsClone = isClone;
        WrapMode = clip.WrapMode;
    }

    /// <summary>The clip it plays.</summary>
    public AnimationClip Clip { get; }
    /// <summary>The name it is played by.</summary>
    public string Name { get; }
    /// <summary>Seconds into the clip; it runs on past the length in looping modes.</summary>
    public float Time { get; set; }
    /// <summary>How fast time runs, 1 by default; negative plays backwards.</summary>
    public float Speed { get; set; } = 1;
    /// <summary>How much it counts in the blended pose, 0 to 1.</summary>
    public float Weight { get; set; }
    /// <summary>Its layer; playing a state stops the others of its layer.</summary>
    public int Layer { get; set; }
    /// <summary>Playing; a disabled state neither moves nor poses.</summary>
    public bool Enabled { get; set; }
    /// <summary>What happens at the clip's end: stop, loop, ping-pong or hold; the clip's own by default.</summary>
    public WrapMode WrapMode { get; set; }
    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>Time as a fraction of the length; 0 for a clip of no length.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    /// <summary>Speed ÷ length: normalised time per second.</summary>
    public float NormalizedSpeed
    {
        get => Length > 0 ? Speed / Length : 0;
        set => Speed = value * Length;
    }

    /// <summary>A fresh copy made by a queued play; it goes when it stops.</summary>
    internal bool IsClone { get; }
    internal float FadeTarget = 1;
    internal float FadeRate;
    internal bool StopWhenFadedOut;
    // Events at the very start fire on the first step after a play.
    internal bool JustStarted;
    // A one-shot state that reached its end this frame: posed there, then stopped.
    internal bool Ended;

    /// <summary>The time the pose is sampled at, inside [0, length] by the wrap mode.</summary>
    internal float SampleTime
    {
        get
        {
            float len = Length;
            if (len <= 0) return 0;
            switch (WrapMode)
            {
                case WrapMode.Loop:
                    float m = Time % len;
                    return m < 0 ? m + len : m;
                case WrapMode.PingPong:
                    float p = Time % (2 * len);
                    if (p < 0) p += 2 * len;
                    return p <= len ? p : 2 * len - p;
                default:
                    return Math.Clamp(Time, 0, len);
            }
        }
    }

    internal void Begin()
    {
        Enabled = true;
        JustStarted = true;
    }

    internal void Stop()
    {
        Enabled = false;
        Time = 0;
        Weight = 0;
        FadeRate = 0;
        StopWhenFadedOut = false;
    }
}
