/*
 * Runs the game in a real window and checks the character screen by its pixels. A callback after
 * each frame advances a manual clock, waits for the Playing state, then opens the screen through
 * Lua, picks two dyes and gathers screenshots, positions and the portrait texture at fixed frame
 * offsets from the opening. It leaves these in captured locals, and the picture checks read them
 * once the window's loop has ended. The pictures land in a build folder found by walking up from
 * the test binary, or else in the temp folder.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Game;
using StbImageSharp;

namespace Launcher.Tests;

/// <summary>The scripts' character screen in the real window: the hero mid-walk in a dyed outfit, and its portrait.</summary>
public class CharacterScreenWindowTests
{
    /// <summary>
    /// Climbs from the test binary's folder to the nearest one holding Directory.Build.props, so
    /// the result does not depend on the working directory.
    /// </summary>
    private static string Shots()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return Path.Combine(d.FullName, "build", "test-screens");
        return Path.GetTempPath();
    }

    /// <summary>
    /// At is in window pixels with y counted from the top, the way the rows of the saved PNG run.
    /// </summary>
    private sealed record Shot(string Path, Vector2 At);

    [Fact]
    public void The_character_screen_shows_the_hero_mid_walk_in_the_picked_dye_and_its_portrait()
    {
        // A missing display fails the test instead of skipping it.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test");
        var clock = new ManualClock();
        var game = GameSetup.Create(new LaunchOptions { Profile = "editor" }, clock);
        var dir = Shots();
        Directory.CreateDirectory(dir);
        // The window is half the device's size, so a device point must be multiplied by this
        // before it can index a screenshot.
        const float scale = 0.5f;
        var shots = new Dictionary<string, Shot>();
        Texture2D? portrait = null;
        // Stays -1 until the screen is opened, then holds that frame's number, from which the
        // later steps are counted.
        int opened = -1;
        GameWindow? window = null;
        Vector3 plate = default;
        Vector2 plateExpected = default;
        LuaBridge.LuaState Lua() => LuaManager.GetMainState() ?? throw new InvalidOperationException("no scripts");
        // Lua's require hands back the module already loaded, so this reads live fields of the
        // table the running screen uses.
        SceneObject Hero(string field) => (SceneObject)Lua().DoStringResults($"return require('game.character').{field}")[0]!;
        void Take(string name)
        {
            var path = Path.Combine(dir, "character_" + name + ".png");
            GameWindow.SaveScreenshot(path);
            // Where the hero's belly shows: the world camera's screen point of the spine, in window pixels from the top.
            var spine = Hero("hero").Node.Find("Hips/Spine")!.Position + new Vector3(0, 0.08f, 0);
            // The screen point's y grows upwards, so it is taken from the device height: a point
            // at full height lands on row 0.
            var s = Camera.Main!.WorldToScreenPoint(spine);
            shots[name] = new Shot(path, new Vector2(s.X * scale, (Device.Current.Height - s.Y) * scale));
        }
        window = new GameWindow(game.Loop, new WindowOptions
        {
            Scale = scale,
            MaxFrames = 400,
            AfterFrame = frame =>
            {
                // Game time moves only here, so nine frames are 0.3 s of it however slow the
                // machine is.
                clock.Advance(1.0 / 30);
                if (opened < 0 && GameManager.HasInstance && GameManager.Instance.m_CurState == GameManager.State.Playing && frame > 10)
                {
                    // Setting this first closes the branch above, so OpenCharacter is called just
                    // once.
                    opened = frame;
                    Assert.True(Lua().Call("OpenCharacter"));
                }
                if (opened < 0) return;
                // Dye 3 has nine frames to show before the blue shot; dye 1, picked at +13, has
                // seven before the red one.
                if (frame == opened + 3) Assert.True(Lua().Call("PickDye", 3));
                if (frame == opened + 12)
                {
                    Take("blue");
                    // The name plate stands over the hero's head, where the world camera sees it.
                    var head = Hero("hero").Node.Find("Hips/Spine/Chest/Neck/Head/HeadTop")!.Position + new Vector3(0, 0.02f, 0);
                    var expected = Camera.Main!.WorldToScreenPoint(head);
                    // Kept in unscaled device pixels, like the head's point, so the two compare
                    // without the window's scale.
                    plate = Hero("view").Node.Find("NamePlate")!.Position;
                    plateExpected = new Vector2(expected.X, expected.Y);
                }
                if (frame == opened + 13)
                {
                    var photo = (UiPhoto)Lua().DoStringResults("return require('game.character').photo")[0]!;
                    portrait = window!.ReadBack(photo.m_RenderTexture!);
                    Assert.True(Lua().Call("PickDye", 1));
                }
                if (frame == opened + 20) Take("red");
                if (frame == opened + 21) game.Loop.RequestQuit();
            },
        });
        window.Run();
        // Runs ahead of the picture checks, so a failing one still leaves the paths reset.
        GameConst.ResetPaths();
        Assert.True(opened > 0, "the launch did not reach Playing");

        // The tunic takes the picked colour, under the light and the cloth's painted folds.
        Assert.True(Majority(shots["blue"], p => p.b > p.r + 60 && p.b > p.g + 25), "blue tunic at " + shots["blue"].At);
        Assert.True(Majority(shots["red"], p => p.r > p.b + 60 && p.r > p.g + 60), "red tunic at " + shots["red"].At);

        Assert.True(Vector2.Distance(new Vector2(plate.X, plate.Y), plateExpected) < 1f, $"name plate at {plate}, head at {plateExpected}");

        // The portrait's render texture: the head in the middle on a transparent ground.
        Assert.NotNull(portrait);
        File.WriteAllBytes(Path.Combine(dir, "character_portrait_texture.png"), portrait!.EncodeToPng());
        int w = portrait.Width, h = portrait.Height;
        Assert.Equal((512, 512), (w, h));
        Assert.Equal(0, portrait.GetPixel32(4, 4).a);
        Assert.Equal(0, portrait.GetPixel32(w - 5, h - 5).a);
        // Counts opaque pixels in x 170 to 340 and y 170 to 383, 36,594 in all; the bound is 512 *
        // 512 / 9 / 6 = 4854, about 13% of them.
        int head = 0;
        for (int y = h / 3; y < h * 3 / 4; y++)
            for (int x = w / 3; x < w * 2 / 3; x++)
                if (portrait.GetPixel32(x, y).a == 255) head++;
        Assert.True(head > w * h / 9 / 6, $"portrait pixels covered by the head: {head}");
        Assert.Equal(255, portrait.GetPixel32(w / 2, h / 2).a);
        // And the frame on the screen shows it: warm skin at the middle of the portrait image, which the screen's layout
        // puts at (830, 205) of the half-size window.
        Assert.True(Majority(shots["red"] with { At = new Vector2(830, 205) }, p => p.r > p.b + 40), "the portrait's face");
    }

    /// <summary>
    /// Samples a 7 x 7 square round the point and needs 25 of the 49 to pass, so a few dark fold
    /// pixels do not decide the result.
    /// </summary>
    private static bool Majority(Shot shot, Func<(int r, int g, int b), bool> test)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot.Path), ColorComponents.RedGreenBlueAlpha);
        int hits = 0, total = 0;
        for (int dy = -3; dy <= 3; dy++)
            for (int dx = -3; dx <= 3; dx++)
            {
                total++;
                if (test(Pixel(img, (int)shot.At.X + dx, (int)shot.At.Y + dy))) hits++;
            }
        return hits * 2 > total;
    }

    private static (int r, int g, int b) Pixel(ImageResult img, int x, int y)
    {
        // Clamping makes a sample beyond the border repeat the edge pixel; the factor 4 is the
        // RGBA bytes per pixel, of which alpha is dropped.
        int i = (Math.Clamp(y, 0, img.Height - 1) * img.Width + Math.Clamp(x, 0, img.Width - 1)) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}
