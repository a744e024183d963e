namespace Engine.Tweening;

/// <summary>A tween of one property, from the value it has when the tween starts to an end value, along an easing curve.</summary>
public abstract class PropertyTween : Tween
{
    private readonly double _length;

    private protected PropertyTween(object? target, float duration)
    {
        Target = target;
        _length = Sanitize(duration);
        Ease = Tweens.DefaultEase;
    }

    public Ease Ease { get; internal set; }

    internal override double CycleLength => _length;

    /// <summary>Reads the start value from the property.</summary>
    private protected abstract void CaptureStart();

    /// <summary>Writes the value at eased progress <paramref name="k"/> (0 = start, 1 = end; beyond for overshooting curves).</summary>
    private protected abstract void Apply(float k);

    private protected override void OnStart()
    {
        if (!TargetMissing) CaptureStart();
    }

    // The value depends on the time alone, so only where the playhead lands matters.
    private protected override void Seek(double from, double to, bool events)
    {
        if (TargetMissing) return;
        double k = 1;
        if (_length > 0)
        {
            long cycle = CycleAt(to, out double local);
            k = (PlaysBackward(cycle) ? _length - local : local) / _length;
        }
        Apply(Tweens.Evaluate(Ease, (float)k));
    }

    private protected override void RenderStart()
    {
        if (!TargetMissing) Apply(Tweens.Evaluate(Ease, 0));
    }
}
