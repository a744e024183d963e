namespace Engine;

/// <summary>How a web request ended, or that it has not ended yet.</summary>
public enum WebResult
{
    InProgress,
    Success,
    /// <summary>The host could not be reached, the connection broke, the request timed out or was aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more; the body is still readable.</summary>
    ProtocolError,
    /// <summary>The body arrived but its handler could not make use of it (an image that does not decode).</summary>
    DataProcessingError,
}
