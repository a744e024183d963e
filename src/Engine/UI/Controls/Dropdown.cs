using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Shows the chosen option and, when pressed, a list of all options made from a template child; a full-screen blocker
/// under the list closes it when pressed elsewhere.
/// </summary>
public class Dropdown : Selectable, IPointerClickReceiver
{
    /// <summary>One choice: a text and an optional image.</summary>
    public sealed class OptionData
    {
        public string text = "";
        public Sprite? image;
        public OptionData() { }
        public OptionData(string text, Sprite? image = null) { this.text = text; this.image = image; }
    }

    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    /// <summary>The choices, in list order.</summary>
    public List<OptionData> options { get; set; } = new();
    /// <summary>The hidden list layout: an object with a child "Item" carrying a toggle, a text "Item Label" and optionally an image "Item Image".</summary>
    public UiRect? Template { get; set; }
    /// <summary>The text that shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }
    /// <summary>The image that shows the chosen option's image; hidden when it has none.</summary>
    public Image? CaptionImage { get; set; }
    /// <summary>Called with the new index when the choice changes, by the player or by setting value.</summary>
    public UiEvent<int> onValueChanged { get; } = new();

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => _list != null && !IsMissing(_list);

    /// <summary>The index of the chosen option, clamped to the options; setting a new one calls onValueChanged.</summary>
    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Sets the chosen index, clamped, without calling onValueChanged.</summary>
    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    /// <summary>Adds an option per text, without images.</summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    /// <summary>Removes every option; the choice goes back to 0.</summary>
    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and image in the caption.</summary>
    public void RefreshShownValue()
    {
        var o = _value < options.Count ? options[_value] : null;
        if (CaptionText != null) CaptionText.text = o?.text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = o?.image;
            CaptionImage.Enabled = o?.image != null;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Template?.SceneObject.SetActive(false);
    }

    /// <summary>The control is clicked: the list opens, or closes when it is open.</summary>
    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list of options above the canvas, with a blocker under it that closes it.</summary>
    public void Show()
    {
        if (IsExpanded || Template == null) return;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        _blocker = CreateBlocker(canvas.Node);
        _list = Template.SceneObject.Clone(Template.Parent);
        _list.Name = "Dropdown List";
        _list.SetActive(true);
        // The list draws above everything of the canvas, its blocker just under it.
        var listCanvas = _list.GetComponent<Canvas>() ?? _list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = 30000;
        if (_list.GetComponent<BaseRaycaster>() == null) _list.AddComponent<GraphicRaycaster>();
        var item = _list.Node.Find("Viewport/Content/Item") ?? FindDeep(_list.Node, "Item");
        if (item == null) return;
        item.SceneObject.SetActive(false);
        var parent = item.Parent!;
        float h = item.SceneObject.Rect?.LocalRect.height ?? 40;
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var row = item.SceneObject.Clone(parent);
            row.Name = "Item " + i + ": " + options[i].text;
            row.SetActive(true);
            if (row.Rect != null) row.Rect.AnchoredPosition = new Vector2(row.Rect.AnchoredPosition.X, item.SceneObject.Rect!.AnchoredPosition.Y - i * h);
            var label = FindDeep(row.Node, "Item Label")?.SceneObject.GetComponent<Text>();
            if (label != null) label.text = options[i].text;
            var image = FindDeep(row.Node, "Item Image")?.SceneObject.GetComponent<Image>();
            if (image != null) image.Sprite = options[i].image;
            var toggle = row.GetComponent<Toggle>();
            if (toggle != null)
            {
                toggle.SetIsOnWithoutNotify(i == _value);
                toggle.onValueChanged.AddListener(on => { if (on || index == _value) Choose(index); });
            }
        }
        if (parent.SceneObject.Rect is UiRect content) content.SizeDelta = new Vector2(content.SizeDelta.X, h * options.Count);
    }

    private void Choose(int index)
    {
        value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list != null) Destroy(_list);
        _list = null;
        if (_blocker != null) DestroyBlocker(_blocker);
        _blocker = null;
    }

    /// <summary>Makes the full-screen object under the list that closes it; subclasses may make their own.</summary>
    protected virtual SceneObject CreateBlocker(Node canvasRoot)
    {
        var blocker = new SceneObject("Blocker", ui: true);
        blocker.Node.SetParent(canvasRoot, false);
        blocker.Rect!.Stretch();
        var c = blocker.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = 29999;
        blocker.AddComponent<GraphicRaycaster>();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);
        return blocker;
    }

    protected virtual void DestroyBlocker(SceneObject blocker) => Destroy(blocker);

    private static Node? FindDeep(Node n, string name)
    {
        for (int i = 0; i < n.ChildCount; i++)
        {
            var c = n.GetChild(i);
            if (c.SceneObject.Name == name) return c;
            var d = FindDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }
}
