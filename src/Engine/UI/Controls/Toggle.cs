namespace Engine.UI;

/// <summary>An on/off control; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickReceiver
{
    private bool _isOn = true;
    private ToggleGroup? _group;

    /// <summary>Shown while the toggle is on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Called with the new state when it changes: by a click, a script, or the group turning it off.</summary>
    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>The group it belongs to; turning it on turns the group's others off.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value != null && IsActiveAndEnabled) value.Register(this);
        }
    }

    /// <summary>On or off, on by default; a group that must keep one on refuses to turn its last one off.</summary>
    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group that must keep one on refuses to turn its last one off.
        if (!value && _group != null && IsActiveAndEnabled && !_group.AllowSwitchOff && _group.AnyOtherOn(this) == false) return;
        _isOn = value;
        if (value && _group != null && IsActiveAndEnabled) _group.NotifyOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    internal void SetOffByGroup()
    {
        _isOn = false;
        ShowGraphic();
        onValueChanged.Invoke(false);
    }

    private void ShowGraphic()
    {
        if (Graphic != null && !IsMissing(Graphic)) Graphic.SceneObject.SetActive(_isOn);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        _group?.Unregister(this);
    }

    /// <summary>Flips the state on a left click when the toggle is interactable.</summary>
    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}
