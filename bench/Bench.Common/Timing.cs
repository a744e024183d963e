using System.Diagnostics;

namespace Bench;

/// <summary>Times a piece of work after a warm-up: the median of several runs, or the best of several rounds.</summary>
public static class Timing
{
    /// <summary>Milliseconds of the median run after <paramref name="warmup"/> untimed runs.</summary>
    public static double MedianMilliseconds(Action run, int runs = 15, int warmup = 3)
    {
        for (int i = 0; i < warmup; i++) run();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }

    /// <summary>
    /// Nanoseconds per operation of the best round; <paramref name="run"/> does <paramref name="ops"/> operations.
    /// The warm-up runs for a time rather than a count, long enough for tiered compilation to reach optimised code.
    /// </summary>
    public static double BestNanosecondsPerOperation(Action run, int ops, int rounds, TimeSpan warmup, Action? betweenRounds = null)
    {
        var warm = Stopwatch.StartNew();
        do run(); while (warm.Elapsed < warmup);
        var best = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            betweenRounds?.Invoke();
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / ops);
        }
        return best;
    }

    /// <summary>Managed bytes allocated on this thread per operation, after one warm-up run.</summary>
    public static double AllocatedPerOperation(Action run, int ops)
    {
        run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)ops;
    }
}
