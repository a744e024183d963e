using System.Diagnostics;

namespace Engine;

/// <summary>Real time from the machine's monotonic timer.</summary>
public sealed class SystemClock : IClockSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}
