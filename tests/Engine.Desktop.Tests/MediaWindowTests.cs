/*
 * Plays a clip in a real window and checks a screenshot of it, covering the path from decoder
 * through VideoPlayer and RawImage to the screen, together with the subtitle text. The scene is
 * built first, then the player is opened, and GameWindow runs frames until picture and subtitle
 * have both appeared. The saved image is then read back and sampled at fixed points. It needs a
 * display and the DejaVu font file at its fixed path.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.UI;
using StbImageSharp;

namespace Engine.Desktop.Tests;

public class MediaWindowTests
{
    /// <summary>
    /// Walks up from the test binaries to the folder holding Directory.Build.props and places the
    /// image under build/test-screens there. Without such a folder, the temp folder is used.
    /// </summary>
    private static string Shot(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return Path.Combine(d.FullName, "build", "test-screens", name);
        return Path.Combine(Path.GetTempPath(), name);
    }

    private static (int r, int g, int b) Pixel(ImageResult img, int x, int y)
    {
        // Four bytes per pixel, rows from the top, matching the RGBA layout requested on load: in
        // a 400 wide image, (60, 60) starts at byte (60 * 400 + 60) * 4 = 96240.
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    [Fact]
    public void A_video_frame_shows_in_its_raw_image_with_its_subtitle_line()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test, which starts a virtual screen");
        var video = VideoClips.Halves();
        // The subtitle file shares the video's name apart from the extension, and the player is
        // given only the video's path. It must exist before the video is opened.
        File.WriteAllText(Path.ChangeExtension(video, ".srt"), "1\n00:00:00,000 --> 00:00:05,000\nWWWWWWWW\n");
        var loop = new FrameLoop(new DeviceProfile { ScreenWidth = 400, ScreenHeight = 300 }, new ManualClock());
        loop.VideoDecoder = VideoDecoders.ForThisMachine();
        Font.Default = Font.FromFiles("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
        new SceneObject("Camera").AddComponent<Camera>().BackgroundColor = new Engine.Color(0, 0, 0);
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        // The picture fills the top 200 pixels; the subtitle band is the 100 below it.
        var screen = new SceneObject("Screen", ui: true);
        screen.Node.SetParent(canvas.Node, false);
        // Positions count up from the bottom: a height of 200 centred at 200 covers 100 to 300,
        // the upper part of the 300 high window.
        screen.Rect!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(400, 200), new Vector2(200, 200));
        var image = screen.AddComponent<RawImage>();
        var player = screen.AddComponent<VideoPlayer>();
        player.TargetImage = image;
        var line = new SceneObject("Subtitle", ui: true);
        line.Node.SetParent(canvas.Node, false);
        line.Rect!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(400, 100), new Vector2(200, 50));
        var text = line.AddComponent<Text>();
        text.FontSize = 60;
        text.Color = new Engine.Color(1, 1, 1);
        text.Alignment = TextAnchor.MiddleCenter;
        // Attached before the video is opened, so that the first subtitle change is not missed.
        player.Events += (p, e, _) => { if (e == VideoEvent.SubtitleChange) text.text = p.SubtitleText; };
        player.OpenVideoFromFile(VideoLocation.AbsolutePathOrURL, video);

        string shot = Shot("video_subtitle.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // An image left by an earlier run could otherwise pass the checks below.
        File.Delete(shot);
        int shownAt = -1;
        new GameWindow(loop, new WindowOptions
        {
            MaxFrames = 900,
            ScreenshotPath = shot,
            Title = "video test",
            // The decoder is another process: run frames until its first picture is on screen, then a few more.
            AfterFrame = frame =>
            {
                // Records only the first frame on which both picture and subtitle are there. If
                // that is frame 10, the next line asks to quit at frame 14.
                if (shownAt < 0 && player.FrameIndex >= 0 && text.text.Length > 0) shownAt = frame;
                if (shownAt >= 0 && frame > shownAt + 3) loop.RequestQuit();
            },
        }).Run();
        player.CloseVideo();

        Assert.True(shownAt >= 0, "no frame was shown");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var left = Pixel(img, 60, 60);
        var right = Pixel(img, 340, 60);
        Assert.True(left.r > 200 && left.b < 60, $"left of the picture {left}");
        Assert.True(right.b > 200 && right.r < 60, $"right of the picture {right}");
        // Counts near-white pixels over the whole band, so the check does not depend on where
        // exactly the glyphs fall.
        int white = 0;
        for (int y = 200; y < 300; y++)
            for (int x = 0; x < 400; x++)
                if (Pixel(img, x, y) is { r: > 200, g: > 200, b: > 200 }) white++;
        Assert.True(white > 500, $"{white} white pixels in the subtitle band");
        // A corner outside the text must still be background, so a band painted white all over
        // would fail.
        Assert.Equal((0, 0, 0), Pixel(img, 5, 295));
    }
}
