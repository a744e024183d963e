namespace ContentServer;

/// <summary>The faults that one response carries, merged from the rules that matched it.</summary>
internal sealed class ResponsePlan
{
    private readonly List<FaultRule> _applied = [];

    /// <summary>The first status fault wins: the response is that status and nothing else.</summary>
    public Fault? Status { get; private set; }

    public bool IgnoreRange { get; private set; }

    /// <summary>The earliest cut wins.</summary>
    public long? CutAfter { get; private set; }

    /// <summary>The first stall rule holds the response.</summary>
    public FaultRule? Stall { get; private set; }

    /// <summary>The slowest rate wins.</summary>
    public long? BytesPerSecond { get; private set; }

    public bool IsEmpty => _applied.Count == 0;

    public void Add(FaultRule rule)
    {
        _applied.Add(rule);
        var fault = rule.Fault;
        switch (fault.Kind)
        {
            case FaultKind.Status: Status ??= fault; break;
            case FaultKind.IgnoreRange: IgnoreRange = true; break;
            case FaultKind.Cut: CutAfter = CutAfter is long c ? Math.Min(c, fault.AfterBytes) : fault.AfterBytes; break;
            case FaultKind.Stall: Stall ??= rule; break;
            case FaultKind.RateLimit: BytesPerSecond = BytesPerSecond is long r ? Math.Min(r, fault.BytesPerSecond) : fault.BytesPerSecond; break;
        }
    }

    public override string ToString() => string.Join(", ", _applied.Select(r => r.Fault.ToString()));
}
