using System.Diagnostics;
using Engine;

namespace Launcher;

/// <summary>Runs the player without a window at the game's frame rate, until a frame or time limit or a quit.</summary>
public static class HeadlessRunner
{
    public static void Run(Player player, LaunchOptions options, int frameRate = 30)
    {
        var watch = Stopwatch.StartNew();
        var frameTime = TimeSpan.FromSeconds(1.0 / frameRate);
        int frames = 0;
        while (!player.HasQuit)
        {
            var start = watch.Elapsed;
            player.Step();
            frames++;
            if (options.Frames > 0 && frames >= options.Frames) break;
            if (options.Seconds > 0 && watch.Elapsed.TotalSeconds >= options.Seconds) break;
            var rest = frameTime - (watch.Elapsed - start);
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        if (!player.HasQuit) player.RunQuit();
        Log.Info("headless run ended after {0} frames", frames);
    }
}
