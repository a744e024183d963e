namespace Engine.Tweening;

/// <summary>
/// Tweens, pauses and callbacks laid out on one timeline and played, looped, completed or killed as one. It is built
/// before it first advances (in the frame it is made) and cannot change afterwards.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Step> _steps = new();
    private double _length;
    private double _lastStart;

    private struct Step
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
    }

    internal Sequence() { }

    internal override double CycleLength => _length;

    /// <summary>Plays the tween after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        Place(_length, tween);
        return this;
    }

    /// <summary>Plays the tween together with the step added last.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        Place(_lastStart, tween);
        return this;
    }

    /// <summary>Holds for a while before what comes next.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureBuilding();
        _lastStart = _length;
        _length += Sanitize(seconds);
        return this;
    }

    /// <summary>Runs the action when the timeline reaches the end of what was added so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureBuilding();
        _lastStart = _length;
        _steps.Add(new Step { Start = _length, Callback = callback });
        return this;
    }

    private void Place(double start, Tween tween)
    {
        tween.Parent = this;
        _steps.Add(new Step { Start = start, Tween = tween });
        _lastStart = start;
        _length = Math.Max(_length, start + tween.FullLength);
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureBuilding();
        for (Tween? t = this; t != null; t = t.Parent)
            if (t == tween) throw new InvalidOperationException("a sequence cannot contain itself");
        if (tween.Parent != null) throw new InvalidOperationException("the tween already belongs to a sequence");
        if (!tween.IsActive || tween.HasRun) throw new InvalidOperationException("only a tween that has not run yet can join a sequence");
        if (tween.Loops < 0) throw new InvalidOperationException("an endless tween cannot be part of a sequence");
    }

    private void EnsureBuilding()
    {
        if (HasRun || !IsActive) throw new InvalidOperationException("a sequence cannot change once it has started");
        if (Parent != null) throw new InvalidOperationException("a sequence is built before it joins another sequence");
    }

    private protected override void Seek(double from, double to, bool events)
    {
        if (_length <= 0)
        {
            // Nothing to spread over time: each advance plays the steps once.
            if (from >= 0) RewindSteps();
            Sweep(-1, 0, events);
        }
        else if (to >= from) Forward(from, to, events);
        else Backward(from, to, events);
    }

    private void Forward(double from, double to, bool events)
    {
        long first;
        double start;
        if (from < 0)
        {
            first = 0;
            start = -1;
        }
        else first = CycleAt(from, out start);
        long last = CycleAt(to, out double end);
        for (long c = first; c <= last; c++)
        {
            double u0 = start;
            if (c > first)
            {
                if (LoopType == LoopType.Restart)
                {
                    RewindSteps();
                    u0 = -1;
                }
                else u0 = 0;
            }
            double u1 = c == last ? end : _length;
            if (PlaysBackward(c)) Sweep(_length - u0, _length - u1, events);
            else Sweep(u0, u1, events);
            if (!RootActive) return;
        }
    }

    private void Backward(double from, double to, bool events)
    {
        long first = CycleAt(from, out double start);
        long last = CycleAt(to, out double end);
        for (long c = first; c >= last; c--)
        {
            double u0 = start;
            if (c < first)
            {
                // A restarted cycle ended in the state of its end, which is where playing it backwards begins.
                if (LoopType == LoopType.Restart) FinishSteps();
                u0 = _length;
            }
            double u1 = c == last ? end : 0;
            if (PlaysBackward(c)) Sweep(_length - u0, _length - u1, events);
            else Sweep(u0, u1, events);
            if (!RootActive) return;
        }
    }

    /// <summary>
    /// Moves the timeline from <paramref name="x0"/> to <paramref name="x1"/> within one cycle: steps are visited in
    /// the direction of travel, tweens that overlap the travelled span land at their share of it, and callbacks whose
    /// time is crossed run. A start of -1 enters the cycle from its beginning, so callbacks at time 0 run as well.
    /// </summary>
    private void Sweep(double x0, double x1, bool events)
    {
        if (x1 >= x0)
        {
            for (int i = 0; i < _steps.Count; i++)
            {
                var s = _steps[i];
                if (s.Tween == null)
                {
                    if (events && x0 < s.Start && s.Start <= x1) Run(s.Callback);
                }
                else
                {
                    double full = s.Tween.FullLength;
                    if (s.Start <= x1 && s.Start + full >= x0) s.Tween.Goto(Math.Clamp(x1 - s.Start, 0, full), events);
                }
                if (!RootActive) return;
            }
        }
        else
        {
            for (int i = _steps.Count - 1; i >= 0; i--)
            {
                var s = _steps[i];
                if (s.Tween == null)
                {
                    if (events && x1 <= s.Start && s.Start < x0) Run(s.Callback);
                }
                else
                {
                    double full = s.Tween.FullLength;
                    if (s.Start <= x0 && s.Start + full >= x1) s.Tween.Goto(Math.Clamp(x1 - s.Start, 0, full), events);
                }
                if (!RootActive) return;
            }
        }
    }

    // Last to first, so that a property tweened by several steps ends at the value the first one started from.
    private void RewindSteps()
    {
        for (int i = _steps.Count - 1; i >= 0; i--) _steps[i].Tween?.Rewind();
    }

    private void FinishSteps()
    {
        for (int i = 0; i < _steps.Count; i++)
        {
            var t = _steps[i].Tween;
            t?.Goto(t.FullLength, false);
        }
    }

    private protected override void RenderStart() => RewindSteps();
}
