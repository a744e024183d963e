using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tweens of UI rectangles.</summary>
public static class UiRectTweens
{
    /// <summary>Moves the rectangle's pivot, relative to its anchors, to an anchored position.</summary>
    public static PropertyTween AnchoredMoveTo(this UiRect rect, Vector2 position, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return new ValueTween<Vector2, Vector2Math>(rect, () => rect.AnchoredPosition, p => rect.AnchoredPosition = p, position, duration);
    }
}
