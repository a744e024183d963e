using System.Diagnostics;

namespace Content.Bench;

/// <summary>Stopwatch harness: warms up, then keeps the median of several timed runs.</summary>
internal static class Measure
{
    public static double Median(Action run, int runs = 15, int warmup = 3)
    {
        for (int i = 0; i < warmup; i++) run();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var w = Stopwatch.StartNew();
            run();
            times[i] = w.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }
}
