using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

public partial class WindowOpeningTests
{
    // The window library reads the display from the C environment, which .NET's own setter does not change.
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    // After a window has come and gone, one that the display refuses is an error of its own; the process goes on
    // and the next window opens (a display can refuse a window for a moment: that one is tried again).
    [Fact]
    public void A_window_the_display_refuses_fails_with_an_error_and_the_next_one_opens()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "window tests need a display: run ./test, which starts a virtual screen");
        var loop = new FrameLoop(new DeviceProfile { ScreenWidth = 64, ScreenHeight = 48 }, new ManualClock());
        WindowOptions Options(Action<int>? afterFrame = null, int attempts = 3) => new() { MaxFrames = 2, QuitWhenClosed = false, OpenAttempts = attempts, AfterFrame = afterFrame };
        new GameWindow(loop, Options()).Run();
        try
        {
            setenv("DISPLAY", ":987", 1);
            var e = Assert.Throws<InvalidOperationException>(() => new GameWindow(loop, Options(attempts: 1)).Run());
            Assert.Contains("display :987", e.Message);
        }
        finally
        {
            setenv("DISPLAY", display!, 1);
        }
        int frames = 0;
        new GameWindow(loop, Options(f => frames = f)).Run();
        Assert.Equal(2, frames);
    }
}
