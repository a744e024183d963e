namespace Engine;

/// <summary>Something a routine can wait for; it resumes in the first routine pass where <see cref="KeepWaiting"/> is false.</summary>
public abstract class Wait
{
    /// <summary>Called once when the routine starts waiting.</summary>
    internal virtual void Begin(FrameClock clock) { }

    internal abstract bool KeepWaiting(FrameClock clock);
}

/// <summary>Waits a span of game time.</summary>
public sealed class WaitSeconds : Wait
{
    private readonly float _seconds;
    private float _until;

    public WaitSeconds(float seconds) => _seconds = seconds;

    internal override void Begin(FrameClock clock) => _until = clock.Time + _seconds;
    internal override bool KeepWaiting(FrameClock clock) => clock.Time < _until;
}

/// <summary>Waits a span of real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds : Wait
{
    private readonly float _seconds;
    private float _until;

    public WaitRealSeconds(float seconds) => _seconds = seconds;

    internal override void Begin(FrameClock clock) => _until = clock.RealtimeSinceStartup + _seconds;
    internal override bool KeepWaiting(FrameClock clock) => clock.RealtimeSinceStartup < _until;
}

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil : Wait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override bool KeepWaiting(FrameClock clock) => !_condition();
}

/// <summary>Waits while a condition holds, checked once per frame.</summary>
public sealed class WaitWhile : Wait
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override bool KeepWaiting(FrameClock clock) => _condition();
}
