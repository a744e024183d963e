/*
 * Gives the UI benchmarks a frame loop and a canvas to draw on. The constructor resets the process
 * state before it creates the loop, then builds the canvas; Place hangs objects of a given size on
 * it and Solid makes one-colour sprites for them. Frame steps the loop on a manual clock, so
 * simulated time moves by 1/30 s however long a frame takes to run.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;

/// <summary>A headless frame loop on the phone's screen with one canvas that takes pointer input, and the game's fresh state.</summary>
sealed class BenchWorld
{
    public readonly ManualClock Clock = new();
    public readonly FrameLoop Loop;
    public readonly Canvas Canvas;

    public BenchWorld()
    {
        ProcessState.Reset();
        Loop = new FrameLoop(new DeviceProfile { ScreenWidth = 2340, ScreenHeight = 1080 }, Clock);
        Font.Default = Font.FromFiles("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        var c = new SceneObject("Canvas", ui: true);
        Canvas = c.AddComponent<Canvas>();
        c.AddComponent<GraphicRaycaster>();
    }

    public void Frame() => Loop.Step(Clock, 1f / 30);

    /// <summary>
    /// Without a parent the object goes directly under the canvas.
    /// </summary>
    public SceneObject Place(string name, float x, float y, float w, float h, Node? parent = null)
    {
        var o = new SceneObject(name, ui: true);
        o.Node.SetParent(parent ?? Canvas.Node, false);
        o.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return o;
    }

    public static Sprite Solid(Color32 c)
    {
        var t = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) t.SetPixel32(x, y, c);
        t.Apply();
        return Sprite.FromTexture(t);
    }
}
