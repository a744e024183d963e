namespace Game.Tests;

/// <summary>The player at the real update screen: notes what it shows after each frame and presses its buttons.</summary>
public sealed class UpdateScreenDriver
{
    /// <summary>Every box shown, as "title|content".</summary>
    public readonly List<string> Boxes = new();
    /// <summary>Every status text shown, in order.</summary>
    public readonly List<string> Progress = new();
    /// <summary>The download choice to take: 1 whole content, 2 basic content.</summary>
    public int Choice = 1;
    public int ChoicesShown;
    private string? _shownBox;

    private static UpdateView View => UpdateView.Instance ?? throw new InvalidOperationException("no update screen");

    public void Observe()
    {
        var view = UpdateView.Instance;
        if (view == null) return;
        var tip = view.m_Tip?.text ?? "";
        if (Progress.Count == 0 || Progress[^1] != tip) Progress.Add(tip);
        string? box = view.IsShowMsgBox() ? view.m_MsgTitle?.text + "|" + view.m_MsgContent?.text : null;
        if (box != null && box != _shownBox) Boxes.Add(box);
        _shownBox = box;
        if (view.m_ChoiceGo is { ActiveSelf: true })
        {
            ChoicesShown++;
            view.m_BasicToggle!.isOn = Choice == 2;
            view.m_DownloadBtn!.onClick.Invoke();
        }
    }

    public bool IsShowMsgBox() => UpdateView.Instance?.IsShowMsgBox() == true;

    public void PressOk() => Press(View.m_OkBtn);

    public void PressCancel() => Press(View.m_CancelBtn);

    private static void Press(Engine.UI.Button? button)
    {
        Assert.True(button is { SceneObject.ActiveSelf: true }, "the button is not shown");
        button!.onClick.Invoke();
    }
}
