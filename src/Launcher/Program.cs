/*
 * Turns the command line into an exit code: 0 after a normal run or the help text, 1 when start
 * files cannot be read or parsed, 2 for bad options or a missing display. Main parses the options
 * first, lets GameSetup build the loop, profile and optional tour, then hands that loop to either
 * HeadlessRunner or GameWindow, which blocks until the run ends.
 */
using Engine.Desktop;

namespace Launcher;

/// <summary>Starts the game: settings, device profile, start scene, then the window or a headless loop.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try { options = LaunchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        // Covers the run as well as the setup, so a listed exception thrown mid-game also ends
        // with code 1; other types go through unhandled.
        try
        {
            var game = GameSetup.Create(options);
            if (options.Headless) HeadlessRunner.Run(game.Loop, options);
            else
            {
                // Either variable is enough to go on, so this stops only when both are unset or
                // empty; headless runs never get here.
                if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                    && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                {
                    Console.Error.WriteLine("no display: run ./play (it starts a virtual screen) or pass --headless");
                    return 2;
                }
                // A tour only queues a shot while a frame runs; the AfterFrame hook writes it once
                // that frame is drawn.
                new GameWindow(game.Loop, new WindowOptions
                {
                    Title = "星海远征 Star Sea Expedition",
                    Scale = game.Profile.WindowScale,
                    TargetFrameRate = 30,
                    MaxFrames = options.Frames,
                    MaxSeconds = options.Seconds,
                    ScreenshotPath = options.Screenshot,
                    // A tour names its own screenshots, one per step.
                    ScreenshotFolder = game.Tour == null ? options.ScreenshotFolder : null,
                    AfterFrame = game.Tour == null ? null : _ => game.Tour.AfterFrame(GameWindow.SaveScreenshot),
                }).Run();
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine("cannot start: " + e.Message);
            return 1;
        }
    }
}
