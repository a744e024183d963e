namespace Engine.UI;

/// <summary>A control that can be pressed and selected; it tints its target graphic by state.</summary>
public class Selectable : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver, ISelectReceiver, IDeselectReceiver
{
    private bool _interactable = true;
    private bool _hovered, _pressed;

    /// <summary>The graphic the control tints by its state; the graphic on its own object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }
    /// <summary>The tint while the control is idle.</summary>
    public Color NormalColor { get; set; } = Color.White;
    /// <summary>The tint while the pointer is over the control.</summary>
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);
    /// <summary>The tint while the control is held down.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);
    /// <summary>The tint while the control is not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether the control reacts to the pointer; off shows the disabled tint.</summary>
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

    /// <summary>Tints the control as hovered; called by the event system when the pointer enters it.</summary>
    public virtual void OnPointerEnter(PointerEvent e) { _hovered = true; ApplyTint(); }
    /// <summary>Drops the hovered tint; called by the event system when the pointer leaves it.</summary>
    public virtual void OnPointerExit(PointerEvent e) { _hovered = false; ApplyTint(); }
    /// <summary>Tints the control as pressed when it is interactable; called by the event system on a press.</summary>
    public virtual void OnPointerDown(PointerEvent e) { if (IsInteractable()) { _pressed = true; ApplyTint(); } }
    /// <summary>Drops the pressed tint; called by the event system when the press ends.</summary>
    public virtual void OnPointerUp(PointerEvent e) { _pressed = false; ApplyTint(); }
    /// <summary>Called by the event system when the control becomes selected; does nothing here.</summary>
    public virtual void OnSelect(PointerEvent? e) { }
    /// <summary>Called by the event system when the control loses the selection; does nothing here.</summary>
    public virtual void OnDeselect(PointerEvent? e) { }

    private void ApplyTint()
    {
        if (TargetGraphic == null || IsMissing(TargetGraphic)) return;
        var tint = !IsInteractable() ? DisabledColor : _pressed ? PressedColor : _hovered ? HighlightedColor : NormalColor;
        // The tint multiplies the graphic's own colour, which stays as the content set it.
        TargetGraphic.Tint = tint;
    }
}
