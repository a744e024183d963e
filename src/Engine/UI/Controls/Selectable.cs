namespace Engine.UI;

/// <summary>A control that can be pressed and selected; it tints its target graphic by state.</summary>
public class Selectable : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver, ISelectReceiver, IDeselectReceiver
{
    private bool _interactable = true;
    private bool _hovered, _pressed;

    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    /// <summary>Interactable itself and not inside a canvas group that turns interaction off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var n = Node; n != null; n = n.Parent)
        {
            var g = n.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    protected bool IsPressed => _pressed;

    protected override void OnCreated()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected override void OnEnabled() => ApplyTint();

    protected override void OnDisabled()
    {
        _hovered = _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEvent e) { _hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEvent e) { _hovered = false; ApplyTint(); }
    public virtual void OnPointerDown(PointerEvent e) { if (IsInteractable()) { _pressed = true; ApplyTint(); } }
    public virtual void OnPointerUp(PointerEvent e) { _pressed = false; ApplyTint(); }
    public virtual void OnSelect(PointerEvent? e) { }
    public virtual void OnDeselect(PointerEvent? e) { }

    private void ApplyTint()
    {
        if (TargetGraphic == null || IsMissing(TargetGraphic)) return;
        var tint = !IsInteractable() ? DisabledColor : _pressed ? PressedColor : _hovered ? HighlightedColor : NormalColor;
        // The tint multiplies the graphic's own colour, which stays as the content set it.
        TargetGraphic.Tint = tint;
    }
}
