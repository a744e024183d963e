namespace ContentServer;

/// <summary>
/// Paces what one connection sends to a rate, across the answers it carries one after another (or side by side on a
/// multiplexed connection). Time the connection was idle gives no credit: a new burst starts its schedule afresh.
/// </summary>
internal sealed class LinkPacer
{
    private readonly long _bytesPerSecond;
    private readonly TimeProvider _time;
    private readonly object _lock = new();
    private long _start;
    private long _scheduled;

    public LinkPacer(long bytesPerSecond, TimeProvider time)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerSecond);
        _bytesPerSecond = bytesPerSecond;
        _time = time;
        _start = time.GetTimestamp();
    }

    /// <summary>Books <paramref name="bytes"/> on the link and waits until they are due.</summary>
    public Task SendAsync(int bytes, CancellationToken token)
    {
        TimeSpan wait;
        lock (_lock)
        {
            var elapsed = _time.GetElapsedTime(_start);
            if (elapsed > Due(_scheduled))
            {
                // Idle since the last booking was due: the link starts over from now.
                _start = _time.GetTimestamp();
                _scheduled = 0;
                elapsed = TimeSpan.Zero;
            }
            _scheduled += bytes;
            wait = Due(_scheduled) - elapsed;
        }
        return wait > TimeSpan.Zero ? Task.Delay(wait, _time, token) : Task.CompletedTask;
    }

    private TimeSpan Due(long bytes) => TimeSpan.FromTicks((long)((decimal)bytes * TimeSpan.TicksPerSecond / _bytesPerSecond));
}
