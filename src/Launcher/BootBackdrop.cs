/*
 * Builds the launch backdrop and keeps it in step with the launch. Build hangs the stage and the
 * emblem under this component's own node, and the title, the subtitle, the status line and the
 * progress bar under the UI root it is given. OnUpdate then turns the emblem each frame and polls
 * GameManager for its current state, rewriting the text and the bar only when that state differs
 * from the one last shown. Until Build has run, the fields are null and an update changes nothing.
 * Build is meant to run once, since a second call would add a second set of objects.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;

namespace Launcher;

/// <summary>
/// What the start scene shows before the game's own screens: a turning emblem on a stage, the title and the launch state.
/// The update screen and the scripts' screens draw over it.
/// </summary>
public sealed class BootBackdrop : Behaviour
{
    private Node? _emblem;
    private Text? _status;
    private Image? _bar;
    /// <summary>
    /// Starts at -1 so that, as long as no state has that value, the first update with a
    /// GameManager counts as a change and fills in the text and the bar.
    /// </summary>
    private GameManager.State _shown = (GameManager.State)(-1);

    public void Build(Node uiRoot)
    {
        var stage = new SceneObject("Stage");
        stage.Node.SetParent(Node, false);
        stage.Node.LocalScale = new Vector3(6, 0.2f, 6);
        stage.Node.LocalPosition = new Vector3(0, -0.1f, 0);
        var stageRenderer = stage.AddComponent<MeshRenderer>();
        stageRenderer.Mesh = Mesh.Cube();
        stageRenderer.SharedMaterial = MakeMaterial(Checker(16, new Color32(40, 52, 84, 255), new Color32(28, 36, 60, 255)), Engine.Color.White);

        var emblem = new SceneObject("Emblem");
        emblem.Node.SetParent(Node, false);
        emblem.Node.LocalPosition = new Vector3(0, 1.1f, 0);
        emblem.Node.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
        var emblemRenderer = emblem.AddComponent<MeshRenderer>();
        emblemRenderer.Mesh = Mesh.Cube();
        emblemRenderer.SharedMaterial = MakeMaterial(Checker(4, new Color32(255, 214, 120, 255), new Color32(214, 120, 48, 255)), Engine.Color.White);
        _emblem = emblem.Node;

        var title = UiText(uiRoot, "Title", "星海远征", 96, new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(1400, 130), TextAnchor.MiddleCenter);
        title.Color = new Engine.Color(1f, 0.93f, 0.75f);
        var sub = UiText(uiRoot, "Subtitle", "Star Sea Expedition", 40, new Vector2(0.5f, 1f), new Vector2(0, -270), new Vector2(1400, 60), TextAnchor.MiddleCenter);
        sub.Color = new Engine.Color(0.75f, 0.82f, 1f, 0.9f);

        var barBack = UiImage(uiRoot, "StatusBarBack", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(1200, 14));
        barBack.Color = new Engine.Color(1, 1, 1, 0.18f);
        _bar = UiImage(barBack.Node, "StatusBar", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0, 14));
        // UiImage centres the pivot; moving it to the left edge, where the bar is anchored, makes
        // the bar grow rightwards from there as its width rises from 0.
        _bar.Rect.Pivot = new Vector2(0, 0.5f);
        _bar.Color = new Engine.Color(1f, 0.78f, 0.35f);
        _status = UiText(uiRoot, "Status", "", 34, new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(1600, 50), TextAnchor.MiddleCenter);
        _status.Color = new Engine.Color(0.9f, 0.92f, 1f);
    }

    protected override void OnUpdate()
    {
        // The angle comes from the clock rather than being added up per frame, so the frame rate
        // does not affect the speed: 40 degrees per unit of time, a full turn in 9.
        if (_emblem != null) _emblem.LocalRotation = Rotations.Euler(20, Clock.Time * 40f, 0);
        // Build assigns _status after _bar, so a non-null _status means the bar exists too.
        if (_status == null || !GameManager.HasInstance) return;
        var state = GameManager.Instance.m_CurState;
        if (state == _shown) return;
        _shown = state;
        _status.text = StateText(state);
        // State value 9 fills the 1200-wide track; value 3 gives 1200 * 3 / 9 = 400. Dividing by
        // 9f keeps the fraction.
        _bar!.Rect.SizeDelta = new Vector2(1200 * (int)state / 9f, 14);
    }

    private static string StateText(GameManager.State s) => s switch
    {
        GameManager.State.None => "准备启动",
        GameManager.State.PreInit or GameManager.State.ShowSplash => "正在启动…",
        GameManager.State.InitSdk => "正在初始化平台…",
        GameManager.State.LoadLocalConfigs => "正在读取配置…",
        GameManager.State.UpdateRes => "正在检查更新…",
        GameManager.State.InitResource => "正在加载资源…",
        GameManager.State.InitLua or GameManager.State.CallLua => "正在进入游戏…",
        _ => "欢迎来到星海远征",
    };

    private static Text UiText(Node parent, string name, string text, int size, Vector2 anchor, Vector2 pos, Vector2 sizeDelta, TextAnchor align)
    {
        // The object is made with ui: true because the code below relies on it having a Rect.
        var o = new SceneObject(name, ui: true) { Layer = StartScene.UiLayer };
        o.Node.SetParent(parent, false);
        o.Rect!.Set(anchor, anchor, new Vector2(0.5f), sizeDelta, pos);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.FontSize = size;
        t.Alignment = align;
        return t;
    }

    private static Image UiImage(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 sizeDelta)
    {
        var o = new SceneObject(name, ui: true) { Layer = StartScene.UiLayer };
        o.Node.SetParent(parent, false);
        o.Rect!.Set(anchor, anchor, new Vector2(0.5f), sizeDelta, pos);
        return o.AddComponent<Image>();
    }

    private static Material MakeMaterial(Texture2D tex, Engine.Color color)
    {
        var m = new Material("Unlit/Texture") { MainTexture = tex };
        m.Color = color;
        return m;
    }

    /// <summary>
    /// Colours a pixel by whether its cell column plus cell row is even (a) or odd (b). With 16
    /// cells a cell is 128 / 16 = 8 pixels, so pixel (8, 0) lies in column 1, row 0 and gets b.
    /// Pass 1 to 128 cells: more would make the cell size 0 and the division fail.
    /// </summary>
    private static Texture2D Checker(int cells, Color32 a, Color32 b)
    {
        const int size = 128;
        var t = new Texture2D(size, size, TextureFormat.RGBA32, "checker") { PointFilter = true };
        int cell = size / cells;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel32(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        t.Apply();
        return t;
    }
}
