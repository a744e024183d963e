namespace ContentServer;

/// <summary>One kind of misbehaviour the server can show a client; made by the factory methods.</summary>
public sealed class Fault
{
    /// <summary>How long a stall lasts when nobody releases it.</summary>
    public static readonly TimeSpan DefaultMaxStall = TimeSpan.FromMinutes(10);

    private Fault(FaultKind kind) => Kind = kind;

    public FaultKind Kind { get; }

    /// <summary>Body bytes sent before a cut or a stall.</summary>
    public long AfterBytes { get; private init; }

    /// <summary>Status code of a <see cref="FaultKind.Status"/> fault.</summary>
    public int StatusCode { get; private init; }

    /// <summary>Body text of a <see cref="FaultKind.Status"/> fault.</summary>
    public string Body { get; private init; } = "";

    /// <summary>Rate of a <see cref="FaultKind.RateLimit"/> fault.</summary>
    public long BytesPerSecond { get; private init; }

    /// <summary>Longest time a stall waits for its release.</summary>
    public TimeSpan MaxStall { get; private init; }

    /// <summary>Closes the connection after <paramref name="afterBytes"/> bytes of the body; a shorter body is sent whole.</summary>
    public static Fault Cut(long afterBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(afterBytes);
        return new Fault(FaultKind.Cut) { AfterBytes = afterBytes };
    }

    /// <summary>Sends the headers and <paramref name="afterBytes"/> bytes, then waits for the rule's release, the client leaving or <paramref name="maxStall"/>.</summary>
    public static Fault Stall(long afterBytes = 0, TimeSpan? maxStall = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(afterBytes);
        var wait = maxStall ?? DefaultMaxStall;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(wait, TimeSpan.Zero);
        return new Fault(FaultKind.Stall) { AfterBytes = afterBytes, MaxStall = wait };
    }

    /// <summary>Answers <paramref name="statusCode"/> with a text body.</summary>
    public static Fault Status(int statusCode, string? body = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(statusCode, 400);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(statusCode, 599);
        return new Fault(FaultKind.Status) { StatusCode = statusCode, Body = body ?? $"injected fault: status {statusCode}\n" };
    }

    public static Fault NotFound() => Status(404);

    public static Fault ServerError() => Status(500);

    /// <summary>Answers a range request as if it had no Range header.</summary>
    public static Fault IgnoreRange() => new(FaultKind.IgnoreRange);

    /// <summary>Sends the body at no more than <paramref name="bytesPerSecond"/>.</summary>
    public static Fault RateLimit(long bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerSecond, 1);
        return new Fault(FaultKind.RateLimit) { BytesPerSecond = bytesPerSecond };
    }

    public override string ToString() => Kind switch
    {
        FaultKind.Cut => $"cut after {AfterBytes}",
        FaultKind.Stall => $"stall after {AfterBytes}",
        FaultKind.Status => $"status {StatusCode}",
        FaultKind.IgnoreRange => "ignore range",
        FaultKind.RateLimit => $"rate {BytesPerSecond} B/s",
        _ => Kind.ToString(),
    };
}
