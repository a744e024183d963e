using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A screen of 1000 x 500 with one overlay canvas, and helpers to place UI objects and press the pointer.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly FrameLoop Loop;
    public readonly Canvas Canvas;

    public static readonly Font TestFont = Font.FromFiles(
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");

    public UiFixture(int width = 1000, int height = 500)
    {
        Loop = new FrameLoop(new DeviceProfile { ScreenWidth = width, ScreenHeight = height }, Clock);
        Font.Default = TestFont;
        var c = new SceneObject("Canvas", ui: true);
        Canvas = c.AddComponent<Canvas>();
        c.AddComponent<GraphicRaycaster>();
        Frame();
    }

    public CanvasSystem Canvases => Loop.GetSystem<CanvasSystem>()!;
    public EventSystem Events => Loop.GetSystem<EventSystem>()!;

    public void Frame(float seconds = 1f / 30) => Loop.Step(Clock, seconds);

    /// <summary>A UI object under a parent (the canvas by default) with its rectangle anchored at the parent's bottom-left.</summary>
    public SceneObject Place(string name, float x, float y, float w, float h, Node? parent = null)
    {
        var o = new SceneObject(name, ui: true);
        o.Node.SetParent(parent ?? Canvas.Node, false);
        o.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return o;
    }

    /// <summary>Moves the mouse and holds or releases the button for one frame.</summary>
    public void Mouse(float x, float y, bool held, float scroll = 0)
    {
        Loop.Input.SetMouse(new Vector2(x, y), held, scroll);
        Frame();
    }

    public void Dispose() { }
}

/// <summary>Records the pointer events it receives.</summary>
public sealed class PointerLog : Behaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver, IPointerUpReceiver,
    IPointerClickReceiver, IDragStartReceiver, IDragReceiver, IDragEndReceiver, IPotentialDragReceiver, IScrollReceiver
{
    public readonly List<string> Events = new();
    public bool Drags = true;
    public void OnPointerEnter(PointerEvent e) => Events.Add("enter");
    public void OnPointerExit(PointerEvent e) => Events.Add("exit");
    public void OnPointerDown(PointerEvent e) => Events.Add("down");
    public void OnPointerUp(PointerEvent e) => Events.Add("up");
    public void OnPointerClick(PointerEvent e) => Events.Add("click");
    public void OnDragStart(PointerEvent e) => Events.Add("begin");
    public void OnDrag(PointerEvent e) => Events.Add("drag");
    public void OnDragEnd(PointerEvent e) => Events.Add("end");
    public void OnPotentialDrag(PointerEvent e) => Events.Add("potential");
    public void OnScroll(PointerEvent e) => Events.Add("scroll");
}

/// <summary>Takes only press and click, so drags go to an ancestor.</summary>
public sealed class ClickOnly : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
{
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEvent e) => Events.Add("down");
    public void OnPointerUp(PointerEvent e) => Events.Add("up");
    public void OnPointerClick(PointerEvent e) => Events.Add("click");
}
