using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui;

/// <summary>A game world with one overlay canvas that takes pointer input, a font, and helpers to place UI and move the mouse.</summary>
public sealed class UiWorld : GameWorld
{
    public readonly Canvas Canvas;

    public static readonly Font TestFont = Font.FromFiles(
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");

    public UiWorld(int width = 1000, int height = 600, DevicePlatform platform = DevicePlatform.LinuxDesktop) : base(platform, width: width, height: height)
    {
        Font.Default = TestFont;
        var c = new SceneObject("Canvas", ui: true);
        Canvas = c.AddComponent<Canvas>();
        c.AddComponent<GraphicRaycaster>();
        Frame();
    }

    public CanvasSystem Canvases => Loop.GetSystem<CanvasSystem>()!;
    public EventSystem Events => Loop.GetSystem<EventSystem>()!;

    public void Frame(float seconds = 1f / 30) => Loop.Step(Clock, seconds);

    public void Frames(int n, float seconds = 1f / 30)
    {
        for (int i = 0; i < n; i++) Frame(seconds);
    }

    /// <summary>A UI object under a parent (the canvas by default), anchored and pivoted at the parent's bottom-left.</summary>
    public SceneObject Place(string name, float x, float y, float w, float h, Node? parent = null)
    {
        var o = new SceneObject(name, ui: true);
        o.Node.SetParent(parent ?? Canvas.Node, false);
        o.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return o;
    }

    /// <summary>Moves the mouse and holds or releases the button for one frame.</summary>
    public void Mouse(float x, float y, bool held, float scroll = 0, float seconds = 1f / 30)
    {
        Loop.Input.SetMouse(new Vector2(x, y), held, scroll);
        Frame(seconds);
    }

    /// <summary>Presses, moves in <paramref name="steps"/> even steps (one frame each) and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, float seconds = 1f / 30, bool release = true)
    {
        Mouse(from.X, from.Y, true, seconds: seconds);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Mouse(p.X, p.Y, true, seconds: seconds);
        }
        if (release) Mouse(to.X, to.Y, false, seconds: seconds);
    }

    public void Click(float x, float y)
    {
        Mouse(x, y, true);
        Mouse(x, y, false);
    }
}
