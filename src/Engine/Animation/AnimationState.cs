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

    public AnimationClip Clip { get; }
    public string Name { get; }
    public float Time { get; set; }
    public float Speed { get; set; } = 1;
    public float Weight { get; set; }
    public int Layer { get; set; }
    /// <summary>Playing; a disabled state neither moves nor poses.</summary>
    public bool Enabled { get; set; }
    public WrapMode WrapMode { get; set; }
    public float Length => Clip.Length;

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
