using System.Diagnostics;
using Engine;

namespace Launcher;

/// <summary>Runs the frame loop without a window at the game's frame rate, until a frame or time limit or a quit.</summary>
public static class HeadlessRunner
{
    public static void Run(FrameLoop loop, LaunchOptions options, int frameRate = 30)
    {
        var watch = Stopwatch.StartNew();
        var frameTime = TimeSpan.FromSeconds(1.0 / frameRate);
        int frames = 0;
        while (!loop.HasQuit)
        {
            var start = watch.Elapsed;
            loop.Step();
            frames++;
            if (options.Frames > 0 && frames >= options.Frames) break;
            if (options.Seconds > 0 && watch.Elapsed.TotalSeconds >= options.Seconds) break;
            var rest = frameTime - (watch.Elapsed - start);
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        if (!loop.HasQuit) loop.RunQuit();
        Log.Info("headless run ended after {0} frames", frames);
    }
}
