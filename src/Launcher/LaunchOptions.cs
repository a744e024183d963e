using System.Globalization;

namespace Launcher;

/// <summary>Command-line options of the launcher.</summary>
public sealed class LaunchOptions
{
    public string Profile { get; set; } = "android";
    public int Frames { get; set; }
    public float Seconds { get; set; }
    public string? Screenshot { get; set; }
    public string? ScreenshotFolder { get; set; }
    public bool Headless { get; set; }
    public string? Root { get; set; }
    public bool Help { get; set; }
    /// <summary>Nobody watches: choices and boxes of the update screen are answered after a pause.</summary>
    public bool Unattended { get; set; }
    /// <summary>Walk the game by itself (simulated touches and keys), saving a screenshot per step, then quit.</summary>
    public bool Tour { get; set; }
    /// <summary>The environment to run in, written to the device's switch files as a tester would; none keeps what they say.</summary>
    public int? Environment { get; set; }
    /// <summary>Shows the frame counter also outside debug builds.</summary>
    public bool ShowFps { get; set; }

    public const string Usage =
        "usage: Launcher [--profile android|editor] [--frames N] [--seconds N] [--screenshot PATH] [--screens DIR] [--headless] [--unattended] [--tour] [--env N] [--fps] [--root DIR]";

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--profile": o.Profile = Next(); break;
                case "--frames": o.Frames = PositiveInt(a, Next()); break;
                case "--seconds": o.Seconds = PositiveFloat(a, Next()); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--screens": o.ScreenshotFolder = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--unattended": o.Unattended = true; break;
                case "--tour": o.Tour = true; break;
                case "--fps": o.ShowFps = true; break;
                case "--env": o.Environment = PositiveInt(a, Next()); break;
                case "--root": o.Root = Next(); break;
                case "-h": case "--help": o.Help = true; break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        return o;
    }

    private static int PositiveInt(string name, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new ArgumentException($"{name} takes a positive whole number");

    private static float PositiveFloat(string name, string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) && n > 0 ? n : throw new ArgumentException($"{name} takes a positive number");
}
