namespace Engine.Tweening;

/// <summary>A property tween through a getter and a setter; the value type's arithmetic comes from <typeparamref name="TMath"/>.</summary>
internal sealed class ValueTween<T, TMath> : PropertyTween
    where T : struct
    where TMath : struct, ITweenMath<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _end;
    private T _start;

    public ValueTween(object? target, Func<T> getter, Action<T> setter, T end, float duration) : base(target, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    private protected override void CaptureStart() => _start = _getter();

    private protected override void Apply(float k) => _setter(default(TMath).Lerp(_start, _end, k));
}
