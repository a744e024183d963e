using System.Numerics;

namespace Engine.UI;

/// <summary>A position between 0 and 1 with a handle whose length shows how much of the content is visible.</summary>
public sealed class Scrollbar : Selectable, IDragReceiver, IPotentialDragReceiver, IDragStartReceiver
{
    private float _value, _size = 0.2f;
    private Vector2 _grabOffset;

    public UiRect? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UiEvent<float> onValueChanged { get; } = new();

    public float value { get => _value; set => Set(value, true); }

    public float size
    {
        get => _size;
        set { _size = Math.Clamp(value, 0, 1); UpdateVisuals(); }
    }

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

    public void OnPotentialDrag(PointerEvent e) { }

    public void OnDragStart(PointerEvent e)
    {
        _grabOffset = Vector2.Zero;
        if (HandleRect == null) return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, e.PressPosition, e.PressEventCamera, out var local)
            && HandleRect.LocalRect.Contains(local)) _grabOffset = local - HandleRect.LocalRect.center;
    }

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
