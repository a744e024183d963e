namespace Engine.UI;

/// <summary>A line of text the player types into while the field has focus.</summary>
public sealed class InputField : Selectable, IPointerClickReceiver, IUpdateSelectedReceiver
{
    private string _text = "";
    private bool _focused;
    private float _blink;

    /// <summary>The text that shows what was typed, dots in a password field.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Whether the typed text is shown as dots.</summary>
    public bool Password { get; set; }
    /// <summary>Called with the new text when it changes, by typing or by setting text.</summary>
    public UiEvent<string> onValueChanged { get; } = new();
    /// <summary>Called with the text when the field loses focus.</summary>
    public UiEvent<string> onEndEdit { get; } = new();

    /// <summary>True while the field has focus and takes typing.</summary>
    public bool isFocused => _focused;

    /// <summary>The text, cut to the character limit; setting a new one calls onValueChanged.</summary>
    public string text
    {
        get => _text;
        set => Set(value ?? "", true);
    }

    /// <summary>Sets the text, cut to the limit, without calling onValueChanged.</summary>
    public void SetTextWithoutNotify(string value) => Set(value ?? "", false);

    private void Set(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { Show(); return; }
        _text = value;
        Show();
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>Gives the field focus, when it is interactable.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        _focused = true;
        _blink = 0;
        Show();
    }

    /// <summary>Takes focus from the field and calls onEndEdit with its text.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        Show();
        onEndEdit.Invoke(_text);
    }

    /// <summary>The field is clicked: it takes focus.</summary>
    public void OnPointerClick(PointerEvent e) => ActivateInputField();

    public override void OnSelect(PointerEvent? e) => ActivateInputField();

    public override void OnDeselect(PointerEvent? e) => DeactivateInputField();

    /// <summary>Called each frame while the field is selected; typing is read elsewhere.</summary>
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
