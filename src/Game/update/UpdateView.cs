/*
 * Presents the launch flow to the player and hands choices back through callbacks; the update
 * logic itself is elsewhere. OnCreated wires the fixed buttons, hides the panels and collects the
 * background images; OnStart then records the bar's resting position and fills the version line.
 * After that, callers drive the screen through its public methods: ShowSplash with IsSplashing to
 * poll for its end, LoopShowImages, SetProgress, and the message box and download choice, which
 * run the caller's action on a click. The splash and the slideshow each keep their running
 * sequence in a field, so a new call or destruction can kill it. Scene references may be null, and
 * a missing one skips its part of the display.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game;

/// <summary>
/// The screen of the launch: splash, background slideshow, progress bar and status text, version line, environment
/// label, the download choice, a two-button message box, the protocol and age-rating panels and the repair button.
/// </summary>
public sealed class UpdateView : Behaviour, IUpdateScreen
{
    /// <summary>
    /// The latest view created. OnCreated sets it, and it is null before that and after that view
    /// is destroyed, so callers must check it.
    /// </summary>
    public static UpdateView? Instance;

    public UiRect? m_ProgressBar;
    public Text? m_Tip;
    public SceneObject? m_BgGo;
    public Button? m_ClearBtn;
    public Text? m_FixText;
    public Text? m_VersionText;
    public Text? m_DebugText;
    public Text? m_PlateText;
    public Button? m_ProtocolBtn;
    public SceneObject? m_ProtocolGo;
    public Text? m_ProtocolTitle;
    public Text? m_ProtocolText;
    public Button? m_ProtocolCloseBtn;
    public SceneObject? m_SplashBlackBg;
    public Image? m_SplashWhiteBg;
    public Image? m_SplashImage;
    public SceneObject? m_HealthText;
    public SceneObject? m_MessageBox;
    public Text? m_MsgTitle;
    public Text? m_MsgContent;
    public Button? m_OkBtn;
    public Text? m_OkText;
    public Button? m_CancelBtn;
    public Text? m_CancelText;
    public Button? m_MsgCloseBtn;
    public Button? m_AgeBtn;
    public SceneObject? m_AgeGo;
    public Button? m_AgeCloseBtn;
    public Text? m_DirectionText;
    public Text? m_CompanyText;
    public SceneObject? m_ChoiceGo;
    public Toggle? m_BasicToggle;
    public Text? m_WholeSizeText;
    public Text? m_BasicSizeText;
    public Button? m_DownloadBtn;
    public SceneObject? m_CgGo;
    /// <summary>The click sound of the screen's buttons, played through the sound-effect player.</summary>
    public AudioClip? m_AudioClip;

    /// <summary>
    /// Local position of the bar at zero progress, captured in OnStart. SetProgress measures from
    /// it, not from the bar's current place, so repeated calls do not add up.
    /// </summary>
    private Vector3 m_ProgressBarPos;
    /// <summary>
    /// Background images in child order, which is also the slideshow order. ShowSplash reveals the
    /// first one when it ends.
    /// </summary>
    private readonly List<Image> m_ImageList = new(8);
    private Sequence? m_Sequence;
    private Sequence? _splash;
    /// <summary>
    /// True from the start of ShowSplash until the sequence's last callback, which runs only if the
    /// sequence plays to its end.
    /// </summary>
    private bool _splashing;

    /// <summary>How far the screen's aspect is from 16:9, at least 1; the backgrounds are scaled by it.</summary>
    public float BackgroundScale { get; private set; } = 1;

    /// <summary>
    /// A static constructor runs once per type, so the reset handler is registered once however
    /// many views are created.
    /// </summary>
    static UpdateView() => ProcessState.OnReset(() => Instance = null);

    protected override void OnCreated()
    {
        Instance = this;
        Util.GetScreenFitSize(out int w, out int h);
        float r = w / (float)h;
        // Takes the larger of the ratio and its inverse, so both wider and narrower screens scale
        // up. At 2400x1080, r is 2.222 and the scale 1.25; at 1024x768, r is 1.333 and the scale
        // 1.333; at 1920x1080 it is about 1.
        BackgroundScale = MathF.Max(r / 1.7777778f, 1.7777778f / r);

        m_ClearBtn?.onClick.AddListener(OnClear);
        m_ProtocolBtn?.onClick.AddListener(() => { Click(); ShowProtocol(); });
        m_ProtocolCloseBtn?.onClick.AddListener(() => { Click(); HideProtocol(); });
        m_AgeBtn?.onClick.AddListener(() => m_AgeGo?.SetActive(true));
        m_AgeCloseBtn?.onClick.AddListener(() => m_AgeGo?.SetActive(false));

        m_ProtocolGo?.SetActive(false);
        m_MessageBox?.SetActive(false);
        m_CgGo?.SetActive(false);
        m_HealthText?.SetActive(false);
        m_ChoiceGo?.SetActive(false);
        m_AgeGo?.SetActive(false);

        // The package type is compared as text with the enum member's name, so renaming that
        // member would change which packages show the age button and the two texts.
        bool cn = Util.GetPkgType() == nameof(PkgType.cn);
        m_AgeBtn?.SceneObject.SetActive(cn);
        m_DirectionText?.SceneObject.SetActive(cn);
        m_CompanyText?.SceneObject.SetActive(cn);

        if (m_DebugText != null) m_DebugText.text = GameConst.NET_ENV switch { 1 => "内网测试", 2 => "外网测试", _ => "" };

        // Read once, when the screen is built: the local configuration may not be loaded yet.
        if (ConfigManager.Instance.GetConfig("hide_plate") == "1") m_PlateText?.SceneObject.SetActive(false);

        string logo = string.Format("Update/logo_{0}", Util.GetLanguage());
        Log.Info("logo path: " + logo);
        if (m_SplashImage != null)
        {
            m_SplashImage.Sprite = Assets.Builtin.LoadSprite(logo);
            // Resizes only when a sprite was loaded, as there is no native size to take from a
            // missing logo.
            if (m_SplashImage.Sprite != null) m_SplashImage.SetNativeSize();
        }

        m_ImageList.Clear();
        if (m_BgGo != null)
        {
            for (int i = 0; i < m_BgGo.Node.ChildCount; i++)
            {
                var child = m_BgGo.Node.GetChild(i);
                var img = child.SceneObject.GetComponent<Image>();
                // Only direct children with an Image join the slideshow; others are neither scaled
                // nor switched.
                if (img == null) continue;
                child.LocalScale = new Vector3(BackgroundScale, BackgroundScale, BackgroundScale);
                m_ImageList.Add(img);
            }
        }
    }

    protected override void OnStart()
    {
        if (m_ProgressBar != null) m_ProgressBarPos = m_ProgressBar.LocalPosition;
        ResetVersion();
    }

    public void SetProgress(float progress, string desc)
    {
        if (m_Tip != null) m_Tip.text = desc;
        if (m_ProgressBar == null) return;
        float width = m_ProgressBar.LocalRect.width;
        // Slides the whole bar right by a share of its own width: at width 600, progress 0.25 puts
        // it 150 units from the start. Progress is not clamped here.
        m_ProgressBar.LocalPosition = m_ProgressBarPos + new Vector3(width * progress, 0, 0);
    }

    public void ShowSplash()
    {
        m_SplashBlackBg?.SetActive(true);
        if (m_SplashWhiteBg != null) m_SplashWhiteBg.Alpha = 0;
        m_SplashImage?.SceneObject.SetActive(true);
        m_HealthText?.SetActive(false);
        // Stops an earlier run first, so its callbacks cannot hide objects or end the splashing
        // state in the middle of the new one.
        _splash?.Kill();
        _splashing = true;
        var white = m_SplashWhiteBg;
        // With the white panel, the logo gives way to the health text at 2.4 seconds, when the
        // panel has faded out, and the splash ends at 5.2. Without the panel only the intervals
        // remain: 1, 1.2 and 0.2 seconds, 2.4 in all.
        var seq = Tween.Sequence();
        if (white != null) seq.Append(white.FadeTo(1f, 1f));
        seq.AppendInterval(1f);
        if (white != null) seq.Append(white.FadeTo(0f, 0.4f));
        seq.AppendCallback(() =>
        {
            m_SplashImage?.SceneObject.SetActive(false);
            m_HealthText?.SetActive(true);
        });
        if (white != null) seq.Append(white.FadeTo(1f, 0.4f));
        seq.AppendInterval(1.2f);
        if (white != null) seq.Append(white.FadeTo(0f, 1f));
        seq.AppendInterval(0.2f);
        seq.AppendCallback(() =>
        {
            m_SplashBlackBg?.SetActive(false);
            // Puts a background in place as the black cover goes, without waiting for
            // LoopShowImages.
            if (m_ImageList.Count > 0) m_ImageList[0].SceneObject.SetActive(true);
            _splashing = false;
        });
        _splash = seq;
    }

    public bool IsSplashing() => _splashing;

    public void LoopShowImages()
    {
        m_Sequence?.Kill();
        foreach (var img in m_ImageList) img.SceneObject.SetActive(false);
        var seq = Tween.Sequence();
        // Each image is shown for 3 seconds, and its hiding is followed directly by the next one's
        // showing. Four images make a 12-second round, which repeats until killed.
        foreach (var img in m_ImageList)
        {
            var image = img;
            seq.AppendCallback(() => image.SceneObject.SetActive(true));
            seq.AppendInterval(3f);
            seq.AppendCallback(() => image.SceneObject.SetActive(false));
        }
        seq.SetLoops(-1, LoopType.Restart);
        m_Sequence = seq;
    }

    public void RefreshView()
    {
        if (m_FixText != null) m_FixText.text = Util.DS("key_54");
    }

    public void ResetVersion()
    {
        if (m_VersionText == null) return;
        var current = ConfigManager.Instance.GetCurrentVersion();
        var remote = ConfigManager.Instance.GetRemoteVersion();
        // Both versions must be known, otherwise the line is blank. The text is a snapshot, so
        // call this again after either version changes.
        m_VersionText.text = current != null && remote != null ? Util.DS("key_39", current, remote) : "";
    }

    /// <summary>
    /// A null action hides its button, and cancel governs both the cancel and the close button.
    /// There is one box: a second call replaces the texts and drops the callbacks of the first.
    /// </summary>
    public void ShowMsgBox(string title, string content, string okText, Action? ok, string cancelText, Action? cancel)
    {
        m_MessageBox?.SetActive(true);
        if (m_MsgTitle != null) m_MsgTitle.text = title;
        if (m_MsgContent != null) m_MsgContent.text = content;
        if (m_OkBtn != null)
        {
            m_OkBtn.SceneObject.SetActive(ok != null);
            m_OkBtn.onClick.RemoveAllListeners();
            if (ok != null)
            {
                if (m_OkText != null) m_OkText.text = okText;
                // The box is hidden before the action runs, so an action that opens another
                // message box does not have it closed again.
                m_OkBtn.onClick.AddListener(() => { Click(); m_MessageBox?.SetActive(false); ok(); });
            }
        }
        foreach (var b in new[] { m_CancelBtn, m_MsgCloseBtn })
        {
            if (b == null) continue;
            b.SceneObject.SetActive(cancel != null);
            b.onClick.RemoveAllListeners();
            if (cancel != null) b.onClick.AddListener(() => { Click(); m_MessageBox?.SetActive(false); cancel(); });
        }
        if (cancel != null && m_CancelText != null) m_CancelText.text = cancelText;
    }

    public bool IsShowMsgBox() => m_MessageBox != null && m_MessageBox.ActiveSelf;

    public void ShowDownloadChoice(float wholeSize, float basicSize, Action ok)
    {
        m_ChoiceGo?.SetActive(true);
        if (m_WholeSizeText != null) m_WholeSizeText.text = "需要下载" + BundleHelper.FormatKB(wholeSize);
        if (m_BasicSizeText != null) m_BasicSizeText.text = "需要下载" + BundleHelper.FormatKB(basicSize);
        if (m_DownloadBtn == null) return;
        // Removes the handler of an earlier call, so one click runs only the latest action.
        m_DownloadBtn.onClick.RemoveAllListeners();
        m_DownloadBtn.onClick.AddListener(() =>
        {
            Click();
            m_ChoiceGo?.SetActive(false);
            // Mode 2 is the basic download and 1 the whole one, which also applies when the toggle
            // is missing. The mode is stored before ok runs, so the action can already rely on it.
            ConfigManager.Instance.SetDownloadMode(m_BasicToggle != null && m_BasicToggle.isOn ? 2 : 1);
            ok();
        });
    }

    public bool IsAgeReading() => m_AgeGo != null && m_AgeGo.ActiveSelf;

    /// <summary>The protocol entry for this environment: the first with a matching "env", else the last with "env" 0.</summary>
    public JsonObject? GetProtocol(JsonObject? info)
    {
        if (info?["protocol_list"] is not JsonArray list) return null;
        JsonObject? fallback = null;
        foreach (var entry in list)
        {
            // Skips entries whose "env" is absent or not an integer; a quoted "2" does not count.
            if (entry is not JsonObject o || o["env"] is not JsonValue v || !v.TryGetValue(out int env)) continue;
            if (env == GameConst.NET_ENV) return o;
            // Keeps searching, since a later exact match wins over this one. In environment 2, a
            // list with env 0, 1, 0 gives the third entry.
            if (env == 0) fallback = o;
        }
        return fallback;
    }

    public void ShowProtocol()
    {
        m_ProtocolGo?.SetActive(true);
        var entry = GetProtocol(GameManager.Instance.m_ServerInfo);
        // With no matching entry, or a title that is not a string, the text is emptied so that
        // nothing from an earlier opening stays.
        if (m_ProtocolTitle != null) m_ProtocolTitle.text = entry?["title"] is JsonValue t && t.TryGetValue(out string? ts) ? ts : "";
        if (m_ProtocolText != null)
        {
            m_ProtocolText.text = entry?["content"] is JsonValue c && c.TryGetValue(out string? cs) ? cs : "";
            // The scroll area fits the new text at once, not a frame later.
            var layout = CanvasSystem.ForCurrentLoop().Layout;
            // The text is laid out before its parent, so the parent is arranged around the text's
            // new size.
            layout.ForceRebuild(m_ProtocolText.Rect);
            if (m_ProtocolText.Rect.Parent is UiRect parent) layout.ForceRebuild(parent);
        }
    }

    public void HideProtocol() => m_ProtocolGo?.SetActive(false);

    private void OnClear()
    {
        Click();
        // Repair starts only after the player confirms. The cancel action is passed although the
        // box hides itself on a click, because null would remove the cancel and close buttons.
        ShowMsgBox(Util.DS("key_45"), Util.DS("key_46"), Util.DS("key_43"), () => GameManager.Instance.RepairClient(),
            Util.DS("key_47"), () => m_MessageBox?.SetActive(false));
    }

    private void Click() => AudioManager.Instance?.PlayEft(m_AudioClip);

    protected override void OnDestroyed()
    {
        // Both sequences hold callbacks that touch this view's objects, and the slideshow repeats
        // without end, so they are stopped here.
        m_Sequence?.Kill();
        _splash?.Kill();
        // Clears the reference only if it still points here, so destroying an old view does not
        // wipe out a newer one.
        if (Instance == this) Instance = null;
    }
}
