namespace Engine.Desktop;

/// <summary>How the window runs the frame loop.</summary>
public sealed class WindowOptions
{
    public string Title { get; set; } = "Game";
    /// <summary>Window pixels per screen pixel: a phone screen is shown scaled down.</summary>
    public float Scale { get; set; } = 1f;
    public int TargetFrameRate { get; set; } = 30;
    /// <summary>Stop after this many frames (0 = no limit).</summary>
    public int MaxFrames { get; set; }
    /// <summary>Stop after this many seconds (0 = no limit).</summary>
    public float MaxSeconds { get; set; }
    /// <summary>Save the last frame here on exit.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Save a numbered screenshot into this folder every <see cref="ScreenshotInterval"/> seconds.</summary>
    public string? ScreenshotFolder { get; set; }
    public float ScreenshotInterval { get; set; } = 2f;
    /// <summary>
    /// Where skinned meshes are posed. The processor measured faster under the virtual screen's software renderer
    /// (bench/World3D.Bench: 36.9 against 40.7 ms a frame for 100 characters, best of three rounds each), so it is the default.
    /// </summary>
    public SkinningMode Skinning { get; set; } = SkinningMode.Cpu;
    /// <summary>The game quits when the window closes; benchmarks that open the window again for the same frame loop turn it off.</summary>
    public bool QuitWhenClosed { get; set; } = true;
    /// <summary>How often to try opening the window when the display refuses it.</summary>
    public int OpenAttempts { get; set; } = 3;
    /// <summary>Called after each frame is drawn; tests use it to look at the frame.</summary>
    public Action<int>? AfterFrame { get; set; }
}
