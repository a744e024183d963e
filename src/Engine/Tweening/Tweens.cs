namespace Engine.Tweening;

/// <summary>Settings shared by every tween, and the easing curves.</summary>
public static class Tweens
{
    /// <summary>Easing given to tweens when they are made; a tween keeps its own even if this changes later.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>The eased progress at <paramref name="t"/> (clamped to 0..1); curves that overshoot leave 0..1 on the way.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t,
            Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
            _ => t,
        };
    }
}
