using System.Numerics;

namespace Engine.UI;

/// <summary>A position between 0 and 1 with a handle whose length shows how much of the content is visible.</summary>
public sealed class Scrollbar : Selectable, IDragReceiver, IPotentialDragReceiver, IDragStartReceiver
{
    private float _value, _size = 0.2f;
    private Vector2 _grabOffset;

    /// <summary>The handle; its anchors along the direction's axis are set from value and size, and its parent is the track that drags move along.</summary>
    public UiRect? HandleRect { get; set; }
    /// <summary>Which way value grows along the track.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>Called with the new value when value changes, by a script or a drag; not by SetValueWithoutNotify.</summary>
    public UiEvent<float> onValueChanged { get; } = new();

    /// <summary>The position, clamped to 0..1; setting a different value moves the handle and calls onValueChanged.</summary>
    public float value { get => _value; set => Set(value, true); }

    /// <summary>The handle's share of the track, clamped to 0..1.</summary>
    public float size
    {
        get => _size;
        set { _size = Math.Clamp(value, 0, 1); UpdateVisuals(); }
    }

    /// <summary>Sets value (clamped to 0..1) and moves the handle without calling onValueChanged.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0, 1);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private int Axis => Direction.Axis();
    private bool Reversed => Direction.IsReversed();

    private void UpdateVisuals()
    {
        if (HandleRect == null) return;
        float v = Reversed ? 1 - _value : _value;
        float start = (1 - _size) * v, end = start + _size;
        var min = HandleRect.AnchorMin; var max = HandleRect.AnchorMax;
        if (Axis == 0) { min.X = start; max.X = end; } else { min.Y = start; max.Y = end; }
        HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    /// <summary>Told on press that a drag may start here; the scrollbar needs nothing from it.</summary>
    public void OnPotentialDrag(PointerEvent e) { }

    /// <summary>Remembers where on the handle the press landed, so the handle does not jump under the pointer.</summary>
    public void OnDragStart(PointerEvent e)
    {
        _grabOffset = Vector2.Zero;
        if (HandleRect == null) return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, e.PressPosition, e.PressEventCamera, out var local)
            && HandleRect.LocalRect.Contains(local)) _grabOffset = local - HandleRect.LocalRect.center;
    }

    /// <summary>Moves value to follow the pointer along the track, when the scrollbar is interactable.</summary>
    public void OnDrag(PointerEvent e)
    {
        if (!IsInteractable() || HandleRect?.Parent is not UiRect track) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.Position, e.PressEventCamera, out var local)) return;
        var r = track.LocalRect;
        float pos = (Axis == 0 ? local.X - _grabOffset.X - r.xMin : local.Y - _grabOffset.Y - r.yMin);
        float extent = (Axis == 0 ? r.width : r.height) * (1 - _size);
        if (extent <= 0) return;
        float handleHalf = (Axis == 0 ? r.width : r.height) * _size / 2;
        float v = Math.Clamp((pos - handleHalf) / extent, 0, 1);
        value = Reversed ? 1 - v : v;
    }
}
