namespace Engine.UI;

/// <summary>A line of text the player types into while the field has focus.</summary>
public sealed class InputField : Selectable, IPointerClickReceiver, IUpdateSelectedReceiver
{
    private string _text = "";
    private bool _focused;
    private float _blink;

    public Text? TextComponent { get; set; }
    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Password { get; set; }
    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();

    public bool isFocused => _focused;

    public string text
    {
        get => _text;
        set => Set(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => Set(value ?? "", false);

    private void Set(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { Show(); return; }
        _text = value;
        Show();
        if (notify) onValueChanged.Invoke(value);
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        _focused = true;
        _blink = 0;
        Show();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        Show();
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEvent e) => ActivateInputField();

    public override void OnSelect(PointerEvent? e) => ActivateInputField();

    public override void OnDeselect(PointerEvent? e) => DeactivateInputField();

    public void OnUpdateSelected() { }

    protected override void OnUpdate()
    {
        if (!_focused) return;
        var input = FrameLoop.Current.Input;
        string typed = input.TypedText;
        var t = _text;
        foreach (char c in typed)
            if (!char.IsControl(c)) t += c;
        if (input.GetKeyDown(Key.Backspace) && t.Length > 0) t = t[..^1];
        if (t != _text) Set(t, true);
        if (input.GetKeyDown(Key.Enter)) { DeactivateInputField(); return; }
        _blink += Clock.UnscaledDeltaTime;
        Show();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        _focused = false;
    }

    private void Show()
    {
        if (Placeholder != null && !IsMissing(Placeholder)) Placeholder.Enabled = _text.Length == 0 && !_focused;
        if (TextComponent == null || IsMissing(TextComponent)) return;
        string shown = Password ? new string('*', _text.Length) : _text;
        // The caret blinks at the end of the text, twice a second.
        bool caret = _focused && (int)(_blink * 2) % 2 == 0;
        TextComponent.text = caret ? shown + "|" : shown;
    }
}
