using System.Text;

namespace Engine;

/// <summary>Receives the body of one web request, always on the main thread.</summary>
public abstract class ResponseHandler : IDisposable
{
    private bool _disposed;

    /// <summary>Called on the main thread for every chunk, in order; returning false aborts the transfer.</summary>
    /// <remarks>The buffer is reused after the call: copy what must be kept.</remarks>
    protected internal virtual bool ReceiveData(byte[] buffer, int length) => true;

    /// <summary>Called once, before the first chunk, when the length of the body is known.</summary>
    protected internal virtual void ReceiveContentLength(long length) { }

    /// <summary>Called once the whole body has arrived, before the request reports itself done.</summary>
    protected internal virtual void CompleteContent() { }

    public virtual byte[]? Data => null;

    public virtual string? Text => Data == null ? null : DecodeText(Data);

    /// <summary>True once the request that feeds this handler has finished, whatever its result.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The handler's own buffer that chunks are delivered in, when it has one.</summary>
    internal virtual byte[]? ChunkBuffer => null;

    /// <summary>Set by the request before <see cref="CompleteContent"/> when the body is an HTTP error page.</summary>
    internal bool BodyIsError { get; set; }

    /// <summary>Why the handler could not use a body it received; turns the result into a processing error.</summary>
    internal string? ProcessingError { get; set; }

    /// <summary>A handler feeds one request only.</summary>
    internal bool Attached { get; set; }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        OnDispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees what the handler holds.</summary>
    protected virtual void OnDispose() { }

    // Servers written on some platforms put a byte-order mark before JSON; parsers choke on it.
    internal static string DecodeText(byte[] data) =>
        data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF
            ? Encoding.UTF8.GetString(data, 3, data.Length - 3)
            : Encoding.UTF8.GetString(data);
}
