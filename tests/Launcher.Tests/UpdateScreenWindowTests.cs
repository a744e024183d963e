/*
 * Steps the game's update screen through its states in one window run, then judges sampled pixels
 * of the saved screenshots. The AfterFrame callback moves the clock and acts on fixed frame
 * numbers: a view is changed at one frame and photographed two frames later. Shot files each path
 * under a name, and the checks after the run read the images back by that name, so the two halves
 * must stay in step.
 */
using Engine;
using Engine.Desktop;
using Game;
using StbImageSharp;

namespace Launcher.Tests;

/// <summary>The update screen in the real window on the phone profile, stepped by a manual clock, looked at in screenshots.</summary>
public class UpdateScreenWindowTests
{
    /// <summary>
    /// Climbs from the test binaries to the nearest folder holding Directory.Build.props and
    /// answers its build/test-screens; if the root is passed without a find, the temp folder serves
    /// instead.
    /// </summary>
    private static string Shots()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return Path.Combine(d.FullName, "build", "test-screens");
        return Path.GetTempPath();
    }

    private static (int r, int g, int b) Pixel(ImageResult img, int x, int y)
    {
        // Rows lie one after another at four bytes a pixel: in an image 1170 wide, (2, 1) starts
        // at byte (1170 + 2) * 4 = 4688. Alpha is skipped.
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    [Fact]
    public void The_window_shows_the_splash_the_progress_bar_a_message_box_and_the_download_choice_at_their_places()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test");
        var clock = new ManualClock();
        var game = GameSetup.Create(new LaunchOptions { Profile = "android" }, clock);
        var dir = Shots();
        Directory.CreateDirectory(dir);
        var shots = new Dictionary<string, string>();
        void Shot(string name)
        {
            var path = Path.Combine(dir, "update_" + name + ".png");
            GameWindow.SaveScreenshot(path);
            shots[name] = path;
        }
        // Looked up anew at each use, so a missing screen fails here with a clear message.
        UpdateView View() => UpdateView.Instance ?? throw new InvalidOperationException("no update screen");
        new GameWindow(game.Loop, new WindowOptions
        {
            Scale = 0.5f,
            MaxFrames = 230,
            AfterFrame = frame =>
            {
                // Game time follows the frame count and not the machine's speed: frame 200 comes
                // after about 6.7 seconds on this clock.
                clock.Advance(1.0 / 30);
                switch (frame)
                {
                    case 9: Shot("splash"); break;
                    case 200: View().SetProgress(0.5f, "正在下载资源 50%"); break;
                    case 202: Shot("progress"); break;
                    case 205: View().ShowMsgBox("网络错误", "网络连接失败，请检查网络后重试。", "重试", () => { }, "取消", () => { }); break;
                    case 207: Shot("msgbox"); break;
                    // The message box is hidden first, so that it does not stand in the picture of
                    // the choice.
                    case 210:
                        View().m_MessageBox!.SetActive(false);
                        View().ShowDownloadChoice(52_428_800, 10_485_760, () => { });
                        break;
                    case 212: Shot("choice"); break;
                }
            },
        }).Run();
        // Done before the pixel checks, so that a failed check does not leave this run's paths to
        // later tests.
        GameConst.ResetPaths();

        // The window is the phone's 2340 x 1080 at half size; the canvas units are the phone's pixels.
        var splash = ImageResult.FromMemory(File.ReadAllBytes(shots["splash"]), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1170, 540), (splash.Width, splash.Height));
        // The gold title of the logo sits above the centre; the corners show only the fading white layer.
        int warm = 0;
        for (int y = 180; y < 250; y++)
            for (int x = 430; x < 740; x++)
            {
                var p = Pixel(splash, x, y);
                if (p.r > p.b + 80) warm++;
            }
        var corner = Pixel(splash, 40, 40);
        Assert.True(warm > 2000, $"gold logo pixels: {warm}");
        Assert.True(Math.Abs(corner.r - corner.b) < 10, $"neutral corner: {corner}");

        var progress = ImageResult.FromMemory(File.ReadAllBytes(shots["progress"]), ColorComponents.RedGreenBlueAlpha);
        // Both samples lie on the bar's row, either side of the window's middle at x = 585, where
        // a bar at 0.5 ends.
        var filled = Pixel(progress, 400, 476);
        var empty = Pixel(progress, 800, 476);
        Assert.True(filled.b > 150 && filled.g > 120, $"the left half of the bar is filled: {filled}");
        Assert.True(empty.b < 90, $"the right half is empty: {empty}");

        var box = ImageResult.FromMemory(File.ReadAllBytes(shots["msgbox"]), ColorComponents.RedGreenBlueAlpha);
        var ok = Pixel(box, 685, 370);
        var panel = Pixel(box, 400, 250);
        Assert.True(ok.r > 180 && ok.g > 100 && ok.b < 110, $"the gold OK button: {ok}");
        Assert.True(panel.b > panel.r && panel.r < 60, $"the dark blue panel: {panel}");

        var choice = ImageResult.FromMemory(File.ReadAllBytes(shots["choice"]), ColorComponents.RedGreenBlueAlpha);
        var download = Pixel(choice, 585, 390);
        Assert.True(download.r > 180 && download.g > 100 && download.b < 110, $"the gold download button: {download}");
    }
}
