using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

public static class SliderDirectionExtensions
{
    /// <summary>0 for a horizontal direction, 1 for a vertical one.</summary>
    public static int Axis(this SliderDirection d) => d is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>True where the value grows against the axis: right to left, top to bottom.</summary>
    public static bool IsReversed(this SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
}

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle and set by pressing or dragging.</summary>
public sealed class Slider : Selectable, IDragReceiver, IPotentialDragReceiver
{
    private float _value;

    /// <summary>The rectangle stretched from the start to the value.</summary>
    public UiRect? FillRect { get; set; }
    /// <summary>The rectangle placed at the value.</summary>
    public UiRect? HandleRect { get; set; }
    /// <summary>Which way the value grows: left to right by default.</summary>
    public SliderDirection Direction { get; set; }
    /// <summary>The smallest value, 0 by default.</summary>
    public float MinValue { get; set; }
    /// <summary>The largest value, 1 by default.</summary>
    public float MaxValue { get; set; } = 1;
    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }
    /// <summary>Called with the new value when it changes, by the player or by setting value.</summary>
    public UiEvent<float> onValueChanged { get; } = new();

    /// <summary>The value, clamped to the range; setting a new one moves the fill and handle and calls onValueChanged.</summary>
    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 at the minimum and 1 at the maximum.</summary>
    public float normalizedValue
    {
        get => MathUtil.InverseLerp(MinValue, MaxValue, _value);
        set => this.value = MinValue + (MaxValue - MinValue) * value;
    }

    /// <summary>Sets the value, clamped, without calling onValueChanged.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private int Axis => Direction.Axis();
    private bool Reversed => Direction.IsReversed();

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        if (FillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (Reversed) { if (Axis == 0) min.X = 1 - t; else min.Y = 1 - t; }
            else { if (Axis == 0) max.X = t; else max.Y = t; }
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            float p = Reversed ? 1 - t : t;
            var a = Axis == 0 ? new Vector2(p, HandleRect.AnchorMin.Y) : new Vector2(HandleRect.AnchorMin.X, p);
            var b = Axis == 0 ? new Vector2(p, HandleRect.AnchorMax.Y) : new Vector2(HandleRect.AnchorMax.X, p);
            HandleRect.AnchorMin = a; HandleRect.AnchorMax = b;
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    /// <summary>A drag may begin; the slider needs nothing then.</summary>
    public void OnPotentialDrag(PointerEvent e) { }

    /// <summary>A drag step: the value follows the pointer.</summary>
    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }

    private void SetFromPointer(PointerEvent e)
    {
        var area = (FillRect?.Parent as UiRect) ?? (UiRect)Node;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;
        var r = area.LocalRect;
        float t = Axis == 0 ? MathUtil.InverseLerp(r.xMin, r.xMax, local.X) : MathUtil.InverseLerp(r.yMin, r.yMax, local.Y);
        normalizedValue = Reversed ? 1 - t : t;
    }
}
