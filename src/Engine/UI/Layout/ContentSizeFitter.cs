/*
 * Turns the smallest or preferred size reported by the layout elements on its own object into that
 * object's rectangle size, one axis per SetLayout call. LayoutSystem runs self controllers before
 * the other controllers on the object, so a group beside it places children in the fitted size.
 */
namespace Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the layout size of what it holds (a text, a group).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; LayoutSystem.MarkDirty(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; LayoutSystem.MarkDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontal);
    public void SetLayoutVertical() => Fit(1, _vertical);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || SceneObject.Rect is not UiRect rect) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        // Differences up to 0.001 are ignored, so a rectangle that already fits is not written
        // again.
        if (MathF.Abs(rect.LocalRect.size[axis] - size) > 0.001f) rect.SetSizeWithCurrentAnchors(axis, size);
    }

    protected override void OnEnabled() => LayoutSystem.MarkDirty();
    protected override void OnDisabled() => LayoutSystem.MarkDirty();
}
