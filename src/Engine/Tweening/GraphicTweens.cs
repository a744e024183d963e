using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of UI graphics.</summary>
public static class GraphicTweens
{
    /// <summary>Fades the graphic's colour alpha.</summary>
    public static PropertyTween FadeTo(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return new ValueTween<float, FloatMath>(graphic, () => graphic.Alpha, a => graphic.Alpha = a, alpha, duration);
    }
}
