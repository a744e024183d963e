using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Something that changes over game time: one property (a fade, a move, a value) or a sequence of them. It starts when
/// it is made, advances once per frame on the current frame loop, and ends when it completes or is killed.
/// </summary>
public abstract class Tween
{
    // Seconds since the tween began, delay included; double so that endless loops keep their precision for days.
    private double _position;
    // False until the first advance, and again after a sequence rewinds it for a new cycle.
    private bool _touched;
    private bool _started;
    private bool _paused;
    private int _loops = 1;
    private float _delay;
    private Action? _onComplete;
    private Action? _onUpdate;

    private protected Tween() => TweenRunner.ForCurrentLoop().Add(this);

    /// <summary>The object the tween works on; killing by target finds it, and a missing target ends it quietly.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one cycle, without delay or loops.</summary>
    public float Duration => (float)CycleLength;

    public float Delay => _delay;

    /// <summary>Number of cycles; -1 repeats forever.</summary>
    public int Loops => _loops;

    public LoopType LoopType { get; private set; }

    /// <summary>Seconds since the tween began, delay included.</summary>
    public float Elapsed => (float)_position;

    /// <summary>False once the tween was killed, and once a tween that stands on its own has completed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the last cycle has been played to its end.</summary>
    public bool IsComplete { get; private set; }

    public bool IsPlaying => IsActive && !IsComplete && !_paused && (Parent == null || Parent.IsPlaying);

    /// <summary>The sequence that plays this tween; such a tween is controlled only through its sequence.</summary>
    internal Sequence? Parent { get; set; }

    internal bool HasRun => _touched;

    internal abstract double CycleLength { get; }

    internal double FullLength => _loops < 0 ? double.PositiveInfinity : _delay + CycleLength * _loops;

    private protected bool TargetMissing => Target is EngineObject o && EngineObject.IsMissing(o);

    private protected bool RootActive
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t.IsActive;
        }
    }

    /// <summary>A sequence to fill with <see cref="Sequence.Append"/>, intervals and callbacks.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Tweens any float through a getter and a setter; the start is read when the tween starts.</summary>
    public static PropertyTween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new ValueTween<float, FloatMath>(null, getter, setter, end, duration);

    public static PropertyTween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new ValueTween<Vector2, Vector2Math>(null, getter, setter, end, duration);

    public static PropertyTween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new ValueTween<Vector3, Vector3Math>(null, getter, setter, end, duration);

    public static PropertyTween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new ValueTween<Color, ColorMath>(null, getter, setter, end, duration);

    /// <summary>Fades a volume (kept within 0..1) of a sound source given as the target, so that killing by target stops it.</summary>
    public static PropertyTween FadeVolume(object target, Func<float> getter, Action<float> setter, float volume, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new ValueTween<float, VolumeMath>(target, getter, setter, Math.Clamp(volume, 0f, 1f), duration);
    }

    /// <summary>Kills, without completing, every running tween of the current frame loop whose target is this object.</summary>
    /// <returns>How many were killed. Tweens inside sequences belong to their sequence and are left alone.</returns>
    public static int KillTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.ForCurrentLoop().KillTarget(target);
    }

    public void Pause()
    {
        EnsureOnItsOwn();
        _paused = true;
    }

    public void Play()
    {
        EnsureOnItsOwn();
        _paused = false;
    }

    /// <summary>Jumps to the end, running the callbacks on the way and the completion callback; an endless tween ends its current cycle.</summary>
    public void Complete()
    {
        EnsureOnItsOwn();
        if (!IsActive) return;
        if (TargetMissing)
        {
            IsActive = false;
            return;
        }
        if (_loops < 0) _loops = (int)Math.Min(CurrentCycle() + 1, int.MaxValue);
        Goto(FullLength, true);
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        EnsureOnItsOwn();
        if (!IsActive) return;
        if (complete) Complete();
        IsActive = false;
    }

    internal void ConfigureLoops(int loops, LoopType type)
    {
        EnsureNotInSequence();
        _loops = loops < 0 ? -1 : Math.Max(loops, 1);
        LoopType = type;
    }

    internal void ConfigureDelay(float seconds)
    {
        EnsureNotInSequence();
        if (_touched) throw new InvalidOperationException("a tween's delay is set before it starts");
        _delay = Sanitize(seconds);
    }

    internal void SetOnComplete(Action? action) => _onComplete = action;

    internal void SetOnUpdate(Action? action) => _onUpdate = action;

    /// <summary>The runner's frame step: a tween whose target has gone ends without a word.</summary>
    internal void Advance(float deltaTime)
    {
        if (_paused) return;
        if (TargetMissing)
        {
            IsActive = false;
            return;
        }
        Goto(_position + deltaTime, true);
    }

    internal void Abort() => IsActive = false;

    /// <summary>
    /// Moves the playhead to <paramref name="position"/> (seconds since the beginning, delay included), forwards or
    /// backwards, applying the values and, with <paramref name="events"/>, running the callbacks it passes.
    /// </summary>
    internal void Goto(double position, bool events)
    {
        double full = FullLength;
        position = Math.Clamp(position, 0, full);
        if (_touched && position == _position) return;
        bool wasComplete = IsComplete;
        double from = _touched ? _position - _delay : double.NegativeInfinity;
        _touched = true;
        _position = position;
        double to = position - _delay;
        if (to < 0 && from < 0) return;
        if (!_started)
        {
            _started = true;
            OnStart();
        }
        Seek(from, Math.Max(to, 0), events);
        if (!RootActive) return;
        if (events) Run(_onUpdate);
        if (!RootActive) return;
        IsComplete = position >= full;
        if (IsComplete && !wasComplete)
        {
            if (Parent == null) IsActive = false;
            if (events) Run(_onComplete);
        }
    }

    /// <summary>Puts the tween back to its beginning without callbacks, as a sequence does before playing a new cycle.</summary>
    internal void Rewind()
    {
        if (!_touched) return;
        if (_started) RenderStart();
        _touched = false;
        _position = 0;
        IsComplete = false;
    }

    /// <summary>Called once, when the delay has passed for the first time.</summary>
    private protected virtual void OnStart() { }

    /// <summary>
    /// Renders the move between two times after the delay. <paramref name="from"/> is negative when the tween enters
    /// from its beginning (first start or after a rewind), so that what sits at time 0 happens too.
    /// </summary>
    private protected abstract void Seek(double from, double to, bool events);

    private protected abstract void RenderStart();

    /// <summary>The cycle at a time after the delay, and the time within it; the very end belongs to the last cycle.</summary>
    private protected long CycleAt(double t, out double local)
    {
        double d = CycleLength;
        if (d <= 0)
        {
            local = 0;
            return 0;
        }
        long c = (long)Math.Floor(t / d);
        if (_loops >= 0 && c >= _loops)
        {
            local = d;
            return _loops - 1;
        }
        local = Math.Clamp(t - c * d, 0, d);
        return c;
    }

    private protected bool PlaysBackward(long cycle) => LoopType == LoopType.BackAndForth && (cycle & 1) == 1;

    private long CurrentCycle() => _touched && _position > _delay ? CycleAt(_position - _delay, out _) : 0;

    private protected static float Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;

    /// <summary>A failing callback is logged and does not stop the tween or the others.</summary>
    private protected static void Run(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void EnsureOnItsOwn()
    {
        if (Parent != null) throw new InvalidOperationException("a tween inside a sequence is controlled through its sequence");
    }

    private void EnsureNotInSequence()
    {
        if (Parent != null) throw new InvalidOperationException("a tween's loops and delay are set before it joins a sequence");
    }
}
