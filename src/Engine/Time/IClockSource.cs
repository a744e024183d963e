using System.Diagnostics;

namespace Engine;

/// <summary>Where real time comes from; tests inject a manual one and never sleep.</summary>
public interface IClockSource
{
    /// <summary>Seconds since some fixed start, monotonic.</summary>
    double Now { get; }
}

/// <summary>Real time from the machine's monotonic timer.</summary>
public sealed class SystemClock : IClockSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>Time that moves only when told to.</summary>
public sealed class ManualClock : IClockSource
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
