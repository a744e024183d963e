using System.Diagnostics;

namespace LuaBridge.Bench;

/// <summary>Times a piece of work after a warm-up and keeps the best of several rounds.</summary>
internal static class Harness
{
    public static int Rounds = 5;
    public static int WarmupMilliseconds = 400;

    /// <summary>Run before every round, so garbage of one round does not slow the next.</summary>
    public static Action? BetweenRounds;

    /// <summary>Nanoseconds per operation; <paramref name="run"/> does <paramref name="ops"/> operations.</summary>
    public static double Measure(Action run, int ops)
    {
        // Warm up long enough for tiered compilation to reach optimised code in both bridges.
        var warm = Stopwatch.StartNew();
        do run(); while (warm.ElapsedMilliseconds < WarmupMilliseconds);
        var best = double.MaxValue;
        for (var i = 0; i < Rounds; i++)
        {
            BetweenRounds?.Invoke();
            var sw = Stopwatch.StartNew();
            run();
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / ops);
        }
        return best;
    }

    /// <summary>Managed bytes allocated per operation on this thread, after a warm-up run.</summary>
    public static double Allocated(Action run, int ops)
    {
        run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)ops;
    }
}
