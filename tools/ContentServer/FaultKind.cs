namespace ContentServer;

/// <summary>What an injected fault does to a response.</summary>
public enum FaultKind
{
    /// <summary>Send the headers and the first bytes of the body, then close the connection.</summary>
    Cut,
    /// <summary>Send the headers and the first bytes of the body, then nothing until released or a long time passes.</summary>
    Stall,
    /// <summary>Answer a fixed status with a short text body instead of the file.</summary>
    Status,
    /// <summary>Answer a range request with 200 and the whole body.</summary>
    IgnoreRange,
    /// <summary>Send the body no faster than a number of bytes per second.</summary>
    RateLimit,
}
