namespace ContentServer;

/// <summary>One request the server received: entered when it arrives, filled in as it is answered.</summary>
public sealed class RequestRecord
{
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _bytes;
    private int _status;

    internal RequestRecord(string method, string path, string query, string? range)
    {
        Method = method;
        Path = path;
        Query = query;
        Range = range;
    }

    public string Method { get; }

    /// <summary>The decoded request path, without the query.</summary>
    public string Path { get; }

    /// <summary>The query string with its "?", or "".</summary>
    public string Query { get; }

    /// <summary>The Range header as the client sent it.</summary>
    public string? Range { get; }

    /// <summary>The status answered; 0 until the headers are chosen.</summary>
    public int Status { get => Volatile.Read(ref _status); internal set => Volatile.Write(ref _status, value); }

    /// <summary>Body bytes written so far.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>The faults the response carried, or "".</summary>
    public string Faults { get; internal set; } = "";

    /// <summary>Completes when the server is done with the request, the connection closed or not.</summary>
    public Task Finished => _finished.Task;

    internal void AddBytes(long count) => Interlocked.Add(ref _bytes, count);

    internal void Finish() => _finished.TrySetResult();

    /// <summary>The console line: "GET /path 200 1234 bytes", with the faults after it when there were any.</summary>
    public override string ToString()
    {
        var line = $"{Method} {Path} {Status} {Bytes} bytes";
        return Faults.Length == 0 ? line : $"{line} (fault: {Faults})";
    }
}
