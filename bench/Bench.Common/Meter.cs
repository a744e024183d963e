using System.Diagnostics;

namespace Bench;

/// <summary>Time and this thread's managed allocations since <see cref="Start"/>, for work measured in place.</summary>
public readonly struct Meter
{
    private readonly long _startTicks;
    private readonly long _startBytes;

    private Meter(long ticks, long bytes)
    {
        _startTicks = ticks;
        _startBytes = bytes;
    }

    public static Meter Start() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_startTicks);

    public long AllocatedBytes => GC.GetAllocatedBytesForCurrentThread() - _startBytes;
}
