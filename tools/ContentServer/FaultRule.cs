namespace ContentServer;

/// <summary>
/// A fault applied to the requests whose path matches a pattern, to every one or to the next few only.
/// A stall rule is also the handle that releases the responses it holds.
/// </summary>
public sealed class FaultRule
{
    private readonly object _gate = new();
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _stalled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int? _remaining;
    private int _hits;

    internal FaultRule(PathPattern pattern, Fault fault, int? times)
    {
        if (times is < 1) throw new ArgumentOutOfRangeException(nameof(times), "a rule applies to one request at least");
        Pattern = pattern;
        Fault = fault;
        _remaining = times;
    }

    public PathPattern Pattern { get; }

    public Fault Fault { get; }

    /// <summary>Requests this rule has been applied to.</summary>
    public int Hits { get { lock (_gate) return _hits; } }

    /// <summary>Requests it still applies to; null when it applies to all.</summary>
    public int? Remaining { get { lock (_gate) return _remaining; } }

    /// <summary>Completes when the first response held by this stall has sent what it sends before stalling.</summary>
    public Task Stalled => _stalled.Task;

    internal Task Released => _released.Task;

    internal bool IsReleased => _released.Task.IsCompleted;

    /// <summary>Lets every response held by this stall go on; the rule then applies to no further request.</summary>
    public void Release() => _released.TrySetResult();

    internal void SignalStalled() => _stalled.TrySetResult();

    internal bool TryTake(string path)
    {
        if (IsReleased || !Pattern.Matches(path)) return false;
        lock (_gate)
        {
            if (_remaining == 0) return false;
            if (_remaining != null) _remaining--;
            _hits++;
            return true;
        }
    }

    public override string ToString() => $"{Pattern}: {Fault}";
}
