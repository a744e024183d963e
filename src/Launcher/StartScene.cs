using System.Numerics;
using Engine;
using Engine.UI;
using Game;

namespace Launcher;

/// <summary>The start scene "Main": the boot object with its component, the world and UI cameras, and the main canvas with "UIRoot".</summary>
public static class StartScene
{
    public const int UiLayer = 5;

    public static void Build(Scene scene, BootSettings bootSettings)
    {
        var main = new SceneObject("Main");
        // Built inactive, so the boot component is created with its scene values already set.
        main.SetActive(false);

        var worldCam = new SceneObject("MainCamera");
        worldCam.Node.SetParent(main.Node, false);
        var wc = worldCam.AddComponent<Camera>();
        wc.Depth = 0;
        // Portrait models and the town map's flat objects stand on layers of their own, seen only by their cameras.
        wc.CullingMask = ~(1 << UiLayer | 1 << GameLayers.Photo | 1 << GameLayers.MiniMap);
        wc.BackgroundColor = new Engine.Color(0.07f, 0.08f, 0.13f);
        worldCam.Node.LocalPosition = new Vector3(0, 3.2f, -7.5f);
        worldCam.Node.LookAt(new Vector3(0, 0.6f, 0));

        var uiCam = new SceneObject("UICamera") { Layer = UiLayer };
        uiCam.Node.SetParent(main.Node, false);
        var uc = uiCam.AddComponent<Camera>();
        uc.Orthographic = true;
        uc.Depth = 10;
        uc.ClearFlags = CameraClear.DepthOnly;
        uc.CullingMask = 1 << UiLayer;

        var canvasObj = new SceneObject("Canvas", ui: true) { Layer = UiLayer };
        canvasObj.SetActive(false);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.WorldCamera = uc;
        canvasObj.AddComponent<GraphicRaycaster>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 1f;
        var uiRoot = new SceneObject("UIRoot", ui: true) { Layer = UiLayer };
        uiRoot.Node.SetParent(canvasObj.Node, false);
        uiRoot.Rect!.Stretch();

        var boot = main.AddComponent<Main>();
        boot.Apply(bootSettings);
        boot.m_MainCamera = wc;
        boot.m_UiCamera = uc;
        boot.m_MainCanvas = canvas;

        AddFrameCounter(canvasObj.Node);

        var backdrop = new SceneObject("BootBackdrop");
        backdrop.Node.SetParent(main.Node, false);
        backdrop.AddComponent<BootBackdrop>().Build(uiRoot.Node);

        canvasObj.SetActive(true);
        main.SetActive(true);
    }

    // The frame counter sits in the bottom left corner, under the world's stick and clear of the screens' titles and
    // the player's panel, inside the notch's safe margin; it draws over the screens because it is the canvas's last child.
    private static void AddFrameCounter(Node canvas)
    {
        var counter = new SceneObject("ShowFPS", ui: true) { Layer = UiLayer };
        counter.SetActive(false);
        counter.Node.SetParent(canvas, false);
        counter.Rect!.Stretch();
        var label = new SceneObject("Text", ui: true) { Layer = UiLayer };
        label.Node.SetParent(counter.Node, false);
        var rect = label.Rect!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(360, 84);
        rect.AnchoredPosition = new Vector2(100, 8);
        var text = label.AddComponent<Text>();
        text.FontSize = 16;
        text.Color = new Engine.Color(0.55f, 1f, 0.55f, 0.9f);
        text.Alignment = TextAnchor.LowerLeft;
        counter.AddComponent<ShowFPS>().text = text;
        counter.SetActive(true);
    }
}
