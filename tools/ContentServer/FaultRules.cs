namespace ContentServer;

/// <summary>The fault rules of a running server; safe to change from a test while requests are served.</summary>
public sealed class FaultRules
{
    private readonly object _gate = new();
    private readonly List<FaultRule> _rules = [];

    /// <summary>Applies <paramref name="fault"/> to requests matching <paramref name="pattern"/>: all of them, or the next <paramref name="times"/>.</summary>
    public FaultRule Add(PathPattern pattern, Fault fault, int? times = null)
    {
        var rule = new FaultRule(pattern, fault, times);
        lock (_gate) _rules.Add(rule);
        return rule;
    }

    /// <summary>Removes a rule and releases whatever it holds.</summary>
    public bool Remove(FaultRule rule)
    {
        rule.Release();
        lock (_gate) return _rules.Remove(rule);
    }

    /// <summary>Removes every rule and releases every stall.</summary>
    public void Clear()
    {
        FaultRule[] all;
        lock (_gate)
        {
            all = [.. _rules];
            _rules.Clear();
        }
        foreach (var rule in all) rule.Release();
    }

    public IReadOnlyList<FaultRule> Snapshot()
    {
        lock (_gate) return [.. _rules];
    }

    /// <summary>Takes one use of every rule that matches the path, in the order they were added.</summary>
    internal ResponsePlan Take(string path)
    {
        var plan = new ResponsePlan();
        lock (_gate)
        {
            foreach (var rule in _rules)
            {
                if (rule.TryTake(path)) plan.Add(rule);
            }
        }
        return plan;
    }
}
