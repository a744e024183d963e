using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of canvas groups.</summary>
public static class CanvasGroupTweens
{
    /// <summary>Fades the whole group through its alpha.</summary>
    public static PropertyTween FadeTo(this CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return new ValueTween<float, FloatMath>(group, () => group.Alpha, a => group.Alpha = a, alpha, duration);
    }
}
