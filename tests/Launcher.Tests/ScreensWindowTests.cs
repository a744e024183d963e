/*
 * Builds small UI scenes by hand, draws them in a real window and compares pixels at known places.
 * World sets up the engine, camera and canvas, Place adds rectangles, and Pictures runs the
 * window, changes the scene between shots and returns the decoded screenshots by name. A test
 * places its objects first, calls Pictures once, and then checks colours through Pixel, which
 * takes the engine's upward y. The window has the device's size, so canvas units, device pixels
 * and screenshot pixels are the same.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Game;
using StbImageSharp;

namespace Launcher.Tests;

/// <summary>The UI components of the game's screens in the real window, looked at in screenshots at known places.</summary>
public class ScreensWindowTests
{
    /// <summary>
    /// These set the device's size, and Pixel also uses H to flip rows, so the screenshots must
    /// come out 600 rows high.
    /// </summary>
    private const int W = 800, H = 600;

    /// <summary>
    /// Looks upwards from the test binary for Directory.Build.props and falls back to the temp
    /// folder when no parent has it.
    /// </summary>
    private static string Shots()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return Path.Combine(d.FullName, "build", "test-screens");
        return Path.GetTempPath();
    }

    // Screenshot rows start at the top; the engine's y starts at the bottom.
    private static (int r, int g, int b) Pixel(ImageResult img, float x, float y)
    {
        // For (250, 480) the row is 599 - 480 = 119 and the index (119 * 800 + 250) * 4 = 381800.
        // Nothing is clamped, so the point must lie inside the picture.
        int i = ((H - 1 - (int)y) * img.Width + (int)x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>
    /// One colour throughout means a stretched sprite still gives exactly this colour at its
    /// middle.
    /// </summary>
    private static Sprite Solid(Color32 c)
    {
        var t = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) t.SetPixel32(x, y, c);
        t.Apply();
        return Sprite.FromTexture(t);
    }

    private sealed class World
    {
        public readonly ManualClock Clock = new();
        public readonly FrameLoop Loop;
        public readonly Canvas Canvas;

        public World()
        {
            // The reset comes before the loop, the default font and the scene objects are made, so
            // it cannot wipe any of them.
            ProcessState.Reset();
            Loop = new FrameLoop(new DeviceProfile { ScreenWidth = W, ScreenHeight = H }, Clock);
            Font.Default = Font.FromFiles("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
            // A black ground lets a test prove that nothing was drawn at a place by reading (0, 0,
            // 0) there.
            new SceneObject("Camera").AddComponent<Camera>().BackgroundColor = new Color(0, 0, 0);
            var c = new SceneObject("Canvas", ui: true);
            Canvas = c.AddComponent<Canvas>();
            c.AddComponent<GraphicRaycaster>();
        }

        /// <summary>
        /// With anchors and pivot at zero, x and y run from the parent's lower left corner to the
        /// object's own, so places add up: a label at (150, 40) in a button at (200, 200) starts at
        /// (350, 240). Without a colour no Image is added and the object only serves as a frame for
        /// others.
        /// </summary>
        public SceneObject Place(string name, float x, float y, float w, float h, Node? parent = null, Color? color = null)
        {
            var o = new SceneObject(name, ui: true);
            o.Node.SetParent(parent ?? Canvas.Node, false);
            o.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
            if (color is { } col) o.AddComponent<Image>().Color = col;
            return o;
        }

        /// <summary>Runs the window for a few frames per picture; each picture's set-up runs just before its frames.</summary>
        public Dictionary<string, ImageResult> Pictures(params (string name, Action setUp)[] pictures)
        {
            var dir = Shots();
            Directory.CreateDirectory(dir);
            var paths = new Dictionary<string, string>();
            // A picture is shot on the last of its four frames, which leaves time for its set-up
            // to reach the screen.
            const int per = 4;
            // The first set-up has no earlier shot to follow, so it runs before the window starts;
            // at least one picture must be passed.
            pictures[0].setUp();
            new GameWindow(Loop, new WindowOptions
            {
                MaxFrames = pictures.Length * per,
                Title = "screens window test",
                AfterFrame = frame =>
                {
                    Clock.Advance(1.0 / 30);
                    if (frame % per != 0) return;
                    // Frames count from 1, so frame 4 gives index 0 and frame 8 index 1; a frame 0
                    // would give -1.
                    int i = frame / per - 1;
                    var path = Path.Combine(dir, "screens_" + pictures[i].name + ".png");
                    GameWindow.SaveScreenshot(path);
                    paths[pictures[i].name] = path;
                    // The next set-up waits until the current shot is saved, so its change cannot
                    // show in the wrong picture.
                    if (i + 1 < pictures.Length) pictures[i + 1].setUp();
                },
            }).Run();
            // Decoding waits until the window has finished, when the files of the whole run exist.
            return paths.ToDictionary(p => p.Key, p => ImageResult.FromMemory(File.ReadAllBytes(p.Value), ColorComponents.RedGreenBlueAlpha));
        }
    }

    [Fact]
    public void The_bag_rests_under_its_header_at_the_top_and_on_the_area_bottom_at_the_end()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test");
        var w = new World();
        // A scroll area of 300 x 400 at (100, 100) that clips; its viewport stops 40 short of the bottom; a header of 40 over the top.
        var area = w.Place("area", 100, 100, 300, 400, color: new Color(0.1f, 0.1f, 0.1f));
        // The clip sits on the area and not on the viewport, so rows may show in the 40 units
        // under the viewport but not below the area.
        area.AddComponent<RectClip>();
        var viewport = w.Place("viewport", 0, 40, 300, 360, area.Node);
        var content = w.Place("content", 0, 360, 300, 20 * 60, viewport.Node);
        // With the pivot at the upper left, the content's position is that of its top edge, so 360
        // is the viewport's top.
        content.Rect!.Pivot = new Vector2(0, 1);
        // Row 0 sits at 1140, the top of the 1200 high content, and row 19 at 0; even rows are red
        // and odd ones green, so the list starts red and ends green.
        for (int i = 0; i < 20; i++)
            w.Place("row" + i, 0, 1200 - 60 * (i + 1), 300, 60, content.Node, i % 2 == 0 ? new Color(1, 0, 0) : new Color(0, 1, 0));
        w.Place("header", 0, 360, 300, 40, area.Node, new Color(0, 0, 1));
        var view = area.AddComponent<ScrollRectEdge>();
        // The top edge makes room for the header, which covers the viewport's upper 40; the bottom
        // edge matches the gap between viewport and area.
        view.m_TopEdge = 40;
        view.m_BottomEdge = 40;
        view.content = content.Rect;
        view.viewport = viewport.Rect;
        view.horizontal = false;

        // Position 1 is the start of the list and 0 its end; both pictures come from the same
        // scene.
        var shots = w.Pictures(("bag_top", () => view.verticalNormalizedPosition = 1), ("bag_end", () => view.verticalNormalizedPosition = 0));
        GameConst.ResetPaths();

        var top = shots["bag_top"];
        // The header over the top 40 of the area; the first row (red) just under it, the second (green) below.
        Assert.Equal((0, 0, 255), Pixel(top, 250, 480));
        // The area's top is at 500 and the header takes 460 to 500, so the red row spans 400 to
        // 460 and the green one starts below 400.
        Assert.Equal((255, 0, 0), Pixel(top, 250, 455));
        Assert.Equal((255, 0, 0), Pixel(top, 250, 402));
        Assert.Equal((0, 255, 0), Pixel(top, 250, 398));
        var end = shots["bag_end"];
        // The last row (green) rests on the area's bottom, 40 under the viewport; nothing is drawn below the area.
        Assert.Equal((0, 255, 0), Pixel(end, 250, 103));
        // At the end the last row spans 100 to 160, so 157 is still green and 163 already belongs
        // to the red row above it.
        Assert.Equal((0, 255, 0), Pixel(end, 250, 157));
        Assert.Equal((255, 0, 0), Pixel(end, 250, 163));
        Assert.Equal((0, 0, 0), Pixel(end, 250, 95));
    }

    [Fact]
    public void A_chat_line_shows_its_emoji_over_the_placeholder_and_its_link_in_its_colour_and_the_guide_lights_only_its_window()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test");
        var w = new World();
        var holder = new SceneObject("EmojiData");
        holder.SetActive(false);
        var data = holder.AddComponent<EmojiData>();
        // The key is what the chat text writes to get this picture; the plain yellow sprite allows
        // an exact check at the emoji's centre.
        data.m_Data = [new EmojiData.EmojiInfo { m_Key = "#12", m_Width = 40, m_Height = 40, m_DeltaV = 5, m_Sprites = [Solid(new Color32(255, 220, 0, 255))] }];
        data.m_Colors1 = [new EmojiData.ColorInfo { m_Key = "#B", m_Color = new Color32(60, 140, 255, 255) }];
        var template = new SceneObject("EmojiAni", ui: true);
        template.AddComponent<Image>();
        template.AddComponent<EmojiAni>();
        template.SetActive(false);
        data.m_AniPrefab = template;
        ResourceManager.Instance.SetEmojiData(data);

        var line = w.Place("line", 20, 500, 760, 60);
        var text = line.AddComponent<EmojiText>();
        text.FontSize = 32;
        text.Alignment = TextAnchor.MiddleLeft;
        // #12 and #B are the keys registered above, for the emoji and the blue; the bracketed word
        // is the link whose pixels are counted below.
        text.text = "看 #12 #A1#B[图鉴]#n#a";

        // Town and button are both plain white and lie under the mask, so any darkening seen comes
        // from the mask alone.
        var back = w.Place("town", 0, 0, 800, 400, color: new Color(1, 1, 1));
        var target = w.Place("button", 300, 150, 200, 100, color: new Color(1, 1, 1));
        var maskObj = w.Place("mask", 0, 0, 800, 400);
        var mask = maskObj.AddComponent<GuideMask>();
        mask.Color = new Color(0, 0, 0, 0.8f);
        mask.m_Rect = target.Rect;
        // The offset is the growth of the whole window, half on each side: the button's 300 to 500
        // by 150 to 250 becomes 280 to 520 by 140 to 260.
        mask.m_Offset = new Vector2(40, 20);
        Assert.NotNull(back);

        // Neither set-up changes anything; the second picture just gives the text and its emoji
        // four more frames before the shot that is checked.
        var shots = w.Pictures(("chat_and_guide", () => { }), ("chat_and_guide_later", () => { }));
        GameConst.ResetPaths();
        var img = shots["chat_and_guide_later"];

        var emoji = Assert.Single(text.m_Emojis);
        var centre = emoji.Node.TransformPoint(Vector3.Zero);
        Assert.Equal((255, 220, 0), Pixel(img, centre.X, centre.Y));
        // Glyphs of the link are drawn in the link's colour: count its blue pixels in its rectangles.
        int blue = 0, white = 0;
        foreach (var r in text.m_A2Rects.Single().m_Rects)
            for (float y = r.yMin; y < r.yMax; y++)
                for (float x = r.xMin; x < r.xMax; x++)
                {
                    // The link's rectangles are in the line's own coordinates, so a sample has to
                    // be moved to canvas space before it can be looked up.
                    var p = line.Rect!.TransformPoint(new Vector3(x, y, 0));
                    var (cr, cg, cb) = Pixel(img, p.X, p.Y);
                    // The link's blue is (60, 140, 255). The loose bounds also take glyph edges
                    // partly blended into black, such as (45, 105, 191) at three quarters; the
                    // white count catches link text left uncoloured.
                    if (cb > 180 && cr < 120) blue++;
                    if (cr > 200 && cg > 200 && cb > 200) white++;
                }
        Assert.True(blue > 40, $"link pixels in blue: {blue}");
        Assert.Equal(0, white);

        // The window round the button (grown 20 and 10 on each side) stays lit; the rest is darkened to a fifth.
        Assert.Equal((255, 255, 255), Pixel(img, 400, 200));
        Assert.Equal((255, 255, 255), Pixel(img, 285, 200));
        Assert.Equal((255, 255, 255), Pixel(img, 400, 257));
        // 270 lies 10 outside the window's left edge at 280, while 285 above is just inside it.
        var dark = Pixel(img, 270, 200);
        // Black at 0.8 over white leaves 255 * 0.2 = 51, and the range allows for some rounding
        // and blending.
        Assert.InRange(dark.r, 45, 58);
        Assert.InRange(Pixel(img, 400, 265).r, 45, 58);
    }

    [Fact]
    public void A_greyed_button_is_grey_and_gets_its_colour_back()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test");
        var w = new World();
        GameConst.AssetbundleMode = true;
        // The material is preloaded under the path constant of LuaHelper, so the test needs no
        // asset bundle that holds it.
        AssetbundleManager.Instance.SetPreload(LuaHelper.GreyMaterialPath, new Material("UI/Grey", "UI-Grey"));
        var button = w.Place("button", 200, 200, 400, 120, color: new Color(0.9f, 0.2f, 0.1f));
        // SetGrey is called on the button only, so this child shows whether greying and its
        // undoing reach the children. It covers 350 to 450 by 240 to 280, with (400, 260) at its
        // centre.
        var label = w.Place("label", 150, 40, 100, 40, button.Node, new Color(0.1f, 0.3f, 1f));

        var shots = w.Pictures(("button_grey", () => LuaHelper.SetGrey(button, true)), ("button_back", () => LuaHelper.SetGrey(button, false)));
        GameConst.ResetPaths();

        // Grey is the colour's luminance: 0.299 r + 0.587 g + 0.114 b.
        var grey = shots["button_grey"];
        var body = Grey(new Color(0.9f, 0.2f, 0.1f));
        var inner = Grey(new Color(0.1f, 0.3f, 1f));
        // A pixel within tolerance comes back as the expected colour and passes; one outside comes
        // back unchanged, so the failure prints the colour really seen.
        Assert.Equal(body, ToleranceOf2(Pixel(grey, 250, 300), body));
        Assert.Equal(inner, ToleranceOf2(Pixel(grey, 400, 260), inner));
        Assert.Equal((0, 0, 0), Pixel(grey, 150, 300));
        var back = shots["button_back"];
        // These are the button's channels in bytes: 0.9 * 255 = 229.5, 0.2 * 255 = 51 and 0.1 *
        // 255 = 25.5, with halves rounded up.
        Assert.Equal((230, 51, 26), ToleranceOf2(Pixel(back, 250, 300), (230, 51, 26)));
        Assert.Equal((26, 77, 255), ToleranceOf2(Pixel(back, 400, 260), (26, 77, 255)));
    }

    private static (int, int, int) Grey(Color c)
    {
        var b = c.To32();
        // Bytes (230, 51, 26) give 68.77 + 29.94 + 2.96 = 101.67, so a grey of 102.
        int y = (int)MathF.Round(0.299f * b.r + 0.587f * b.g + 0.114f * b.b);
        return (y, y, y);
    }

    // The expected colour when every channel is within 2 of it, else the colour seen.
    private static (int, int, int) ToleranceOf2((int r, int g, int b) seen, (int r, int g, int b) expected) =>
        Math.Abs(seen.r - expected.r) <= 2 && Math.Abs(seen.g - expected.g) <= 2 && Math.Abs(seen.b - expected.b) <= 2 ? expected : seen;
}
