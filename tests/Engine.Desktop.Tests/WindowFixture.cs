using StbImageSharp;

namespace Engine.Desktop.Tests;

/// <summary>Runs a frame loop in the window for a few frames and reads the screenshot back.</summary>
internal static class WindowFixture
{
    public static string BuildDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return Path.Combine(d.FullName, "build");
        return Path.GetTempPath();
    }

    public static FrameLoop Loop(int width, int height)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test, which starts a virtual screen");
        return new FrameLoop(new DeviceProfile { ScreenWidth = width, ScreenHeight = height }, new ManualClock());
    }

    /// <summary>Runs three frames (or the given options) and gives the last one as RGBA rows from the top.</summary>
    public static ImageResult Shot(FrameLoop loop, string name, WindowOptions? options = null, Action<GameWindow>? made = null)
    {
        string shot = Path.Combine(BuildDir(), "test-screens", name);
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.Delete(shot);
        options ??= new WindowOptions { MaxFrames = 3 };
        options.ScreenshotPath = shot;
        options.Title = "window test";
        var window = new GameWindow(loop, options);
        made?.Invoke(window);
        window.Run();
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>The pixel at x, y counted from the top left.</summary>
    public static (int r, int g, int b) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}
