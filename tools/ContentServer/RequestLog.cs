namespace ContentServer;

/// <summary>Every request the server has received, in arrival order.</summary>
public sealed class RequestLog
{
    private readonly object _gate = new();
    private readonly List<RequestRecord> _records = [];

    internal void Add(RequestRecord record)
    {
        lock (_gate) _records.Add(record);
    }

    public IReadOnlyList<RequestRecord> Entries
    {
        get { lock (_gate) return [.. _records]; }
    }

    /// <summary>Requests whose path matches <paramref name="pattern"/>, counted on arrival so a client that saw an answer is always counted.</summary>
    public int Count(PathPattern pattern)
    {
        int count = 0;
        lock (_gate)
        {
            foreach (var record in _records)
            {
                if (pattern.Matches(record.Path)) count++;
            }
        }
        return count;
    }

    /// <summary>The requests whose path matches <paramref name="pattern"/>.</summary>
    public IReadOnlyList<RequestRecord> For(PathPattern pattern)
    {
        var found = new List<RequestRecord>();
        lock (_gate)
        {
            foreach (var record in _records)
            {
                if (pattern.Matches(record.Path)) found.Add(record);
            }
        }
        return found;
    }

    public void Clear()
    {
        lock (_gate) _records.Clear();
    }
}
