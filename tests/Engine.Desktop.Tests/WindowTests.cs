/*
 * Each test builds a small scene, lets a window draw three frames of it, and compares pixels of
 * the saved screenshot with worked-out colours. The frame loop is created before any scene object,
 * and the objects are not handed to it: only the loop goes to the window. The screenshot goes to a
 * file named for the test, is read back once the window's run returns, and is sampled by pixel.
 * Layout coordinates count up from the bottom of the screen while image rows count down from the
 * top, so samples are taken at height minus y. A display is required, and without one the tests
 * fail at their first assertion.
 */
using System.Numerics;
using Engine.UI;
using StbImageSharp;

namespace Engine.Desktop.Tests;

public class WindowTests
{
    /// <summary>
    /// Walks up from the test binaries' folder to the first one holding Directory.Build.props and
    /// gives its "build" subfolder, which may not exist yet. Parent is null above the root, which
    /// ends the search and leaves the temp folder as the answer.
    /// </summary>
    private static string RepoBuildDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return Path.Combine(d.FullName, "build");
        return Path.GetTempPath();
    }

    [Fact]
    public void The_window_draws_the_camera_background_and_a_canvas_image_at_its_place()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test, which starts a virtual screen");
        var loop = new FrameLoop(new DeviceProfile { ScreenWidth = 400, ScreenHeight = 300 }, new ManualClock());
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Engine.Color(0, 0, 1);

        var canvasObj = new SceneObject("Canvas", ui: true);
        canvasObj.AddComponent<Canvas>();
        var imageObj = new SceneObject("Red", ui: true);
        imageObj.Node.SetParent(canvasObj.Node, false);
        // Bottom-left quarter of the screen, 100 by 100 pixels, centred at (100, 75) from the bottom.
        imageObj.Rect!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(100, 100), new Vector2(100, 75));
        imageObj.AddComponent<Image>().Color = new Engine.Color(1, 0, 0);

        string shot = Path.Combine(RepoBuildDir(), "test-screens", "window_image.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // A screenshot left by an earlier run must go, or a run that wrote nothing would be judged
        // by the old picture. The folder is created first because File.Delete accepts a missing
        // file but throws on a missing folder.
        File.Delete(shot);
        new GameWindow(loop, new WindowOptions { MaxFrames = 3, ScreenshotPath = shot, Title = "window test" }).Run();

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((400, 300), (img.Width, img.Height));
        // Image rows start at the top; the red square's centre is 75 pixels from the bottom.
        Assert.Equal((255, 0, 0), Pixel(img, 100, 300 - 75));
        Assert.Equal((0, 0, 255), Pixel(img, 300, 100));
        // The square spans 25 to 125 pixels from the bottom, so 140 is 15 pixels above its top
        // edge.
        Assert.Equal((0, 0, 255), Pixel(img, 100, 300 - 140));
    }

    [Fact]
    public void Ui_materials_draw_through_their_shaders_with_the_properties_the_material_sets()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test, which starts a virtual screen");
        var loop = new FrameLoop(new DeviceProfile { ScreenWidth = 600, ScreenHeight = 100 }, new ManualClock());
        new SceneObject("Camera").AddComponent<Camera>().BackgroundColor = new Engine.Color(0, 0, 0);
        var canvasObj = new SceneObject("Canvas", ui: true);
        canvasObj.AddComponent<Canvas>();
        // Expected colours: full grey turns red into 255 × 0.299 ≈ 76 in each channel; half
        // strength lies midway, (255 + 76) / 2 ≈ 166 and 76 / 2 = 38; white times 0.5 rounds to
        // 128.
        var cases = new (string name, Engine.Color color, Material? material, (int r, int g, int b) expected)[]
        {
            ("plain", new(1, 0, 0), null, (255, 0, 0)),
            ("grey", new(1, 0, 0), new Material("UI/Grey"), (76, 76, 76)),
            ("half grey", new(1, 0, 0), Props(new Material("UI/Grey"), m => m.SetFloat("_Strength", 0.5f)), (166, 38, 38)),
            ("dim shine", new(1, 1, 1), Props(new Material("UI/Shiny"), m => m.SetColor("_Color", new Engine.Color(0.5f, 0.5f, 0.5f))), (128, 128, 128)),
            ("still glitch", new(0, 1, 0), new Material("UI/Glitch"), (0, 255, 0)),
            ("no split", new(0, 0, 1), new Material("UI/Split"), (0, 0, 255)),
        };
        for (int i = 0; i < cases.Length; i++)
        {
            var o = new SceneObject(cases[i].name, ui: true);
            o.Node.SetParent(canvasObj.Node, false);
            // Squares 80 wide stand every 100 pixels from x = 50, leaving gaps of 20. Six of them
            // fill the 600-pixel screen, so another case needs a wider one.
            o.Rect!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(80, 80), new Vector2(50 + i * 100, 50));
            var image = o.AddComponent<Image>();
            image.Color = cases[i].color;
            image.Material = cases[i].material;
        }

        string shot = Path.Combine(RepoBuildDir(), "test-screens", "window_materials.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.Delete(shot);
        new GameWindow(loop, new WindowOptions { MaxFrames = 3, ScreenshotPath = shot, Title = "window test" }).Run();

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        for (int i = 0; i < cases.Length; i++)
        {
            // Row 50 is the middle of a 100-pixel-high picture, so it needs no flipping.
            var (r, g, b) = Pixel(img, 50 + i * 100, 50);
            var e = cases[i].expected;
            Assert.True(Math.Abs(r - e.r) <= 2 && Math.Abs(g - e.g) <= 2 && Math.Abs(b - e.b) <= 2, $"{cases[i].name}: {(r, g, b)}, expected {e}");
        }
    }

    [Fact]
    public void Particles_in_a_canvas_show_in_the_window_where_they_were_emitted()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test, which starts a virtual screen");
        var loop = new FrameLoop(new DeviceProfile { ScreenWidth = 300, ScreenHeight = 200 }, new ManualClock());
        new SceneObject("Camera").AddComponent<Camera>().BackgroundColor = new Engine.Color(0, 0, 0);
        var canvasObj = new SceneObject("Canvas", ui: true);
        canvasObj.AddComponent<Canvas>();
        var fx = new SceneObject("fx", ui: true);
        fx.Node.SetParent(canvasObj.Node, false);
        fx.Rect!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(10, 10), new Vector2(200, 120));
        var system = fx.AddComponent<ParticleSystem>();
        // With no emission over time, no speed and a lifetime of 100, the single particle emitted
        // below is the only one and stays put through the three frames.
        system.rateOverTime = 0;
        system.startSpeed = 0;
        system.startLifetime = 100;
        system.startSize = 60;
        system.startColor = new Engine.Color(1, 1, 0);
        fx.AddComponent<ParticleGraphic>();
        system.Emit(1);

        string shot = Path.Combine(RepoBuildDir(), "test-screens", "window_particles.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.Delete(shot);
        new GameWindow(loop, new WindowOptions { MaxFrames = 3, ScreenshotPath = shot, Title = "window test" }).Run();

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // A size of 60 gives a radius of 30 about (200, 120), so the sample at height 160 is 10
        // pixels beyond the rim.
        var (r, g, b) = Pixel(img, 200, 200 - 120);
        Assert.True(r > 200 && g > 200 && b < 30, $"the dot's centre is yellow: {(r, g, b)}");
        // The dot fades to its rim and nothing is drawn beyond it.
        Assert.Equal((0, 0, 0), Pixel(img, 200, 200 - 160));
        Assert.Equal((0, 0, 0), Pixel(img, 100, 200 - 120));
    }

    /// <summary>
    /// Returns the same material it was given, so one can be made and set up inside a single
    /// expression of the case table.
    /// </summary>
    private static Material Props(Material m, Action<Material> set)
    {
        set(m);
        return m;
    }

    private static (int r, int g, int b) Pixel(ImageResult img, int x, int y)
    {
        // Four bytes a pixel, row after row: (100, 225) in a 400-wide picture starts at (225 × 400
        // + 100) × 4 = 360400. An x outside the width would land in a neighbouring row.
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}
