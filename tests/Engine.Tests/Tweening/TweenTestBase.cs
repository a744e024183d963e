using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>A test world with linear easing as the default, as the launch sets it, and a clock stepped in 0.05 s frames.</summary>
public abstract class TweenTestBase : IDisposable
{
    protected const float Frame = 0.05f;
    protected readonly TestWorld W = new();
    private readonly Ease _savedEase = Tweens.DefaultEase;

    protected TweenTestBase() => Tweens.DefaultEase = Ease.Linear;

    /// <summary>Steps frames until the clock reads <paramref name="seconds"/> since the world was made.</summary>
    protected void RunTo(double seconds)
    {
        while (W.Clock.Now < seconds - 1e-6) W.Step(1, Frame);
    }

    public void Dispose()
    {
        Tweens.DefaultEase = _savedEase;
        W.Dispose();
    }
}
