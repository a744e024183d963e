using System.Net.Http.Headers;

namespace Engine;

/// <summary>One HTTP(S) request, or a read of "file://" + path, or of a plain absolute path (the phone's package data).</summary>
/// <remarks>
/// The transfer runs on the thread pool; the handler, the status and the completion are only ever touched on the main
/// thread, when the frame loop polls the operation that <see cref="Send"/> returns.
/// </remarks>
public sealed class WebRequest : IDisposable
{
    private static readonly IReadOnlyDictionary<string, string> s_noHeaders = new Dictionary<string, string>();

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private byte[]? _body;
    private string? _contentType;
    private IReadOnlyDictionary<string, string>? _form;
    private WebForm? _multipart;
    private ResponseHandler? _handler;
    private int _timeout;
    private WebTransfer? _transfer;
    private WebRequestOperation? _operation;
    private long _contentLength = -1;
    private bool _sent;
    private bool _disposed;

    /// <summary>A request of the address with the method, GET by default; an invalid method is an error at once.</summary>
    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        // Validates the token now, where the caller can see the mistake.
        _ = new HttpMethod(method);
        Url = url;
        Method = method;
    }

    /// <summary>A GET of the address.</summary>
    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A POST of <paramref name="body"/> encoded as UTF-8; a null content type sends none (the caller's headers may name one).</summary>
    public static WebRequest Post(string url, string body, string? contentType = "application/json") =>
        new(url, "POST") { _body = System.Text.Encoding.UTF8.GetBytes(body ?? ""), _contentType = contentType };

    /// <summary>A POST of a form built by scripts, as multipart/form-data.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, "POST") { _multipart = form };
    }

    /// <summary>A POST of form fields, URL-encoded.</summary>
    public static WebRequest Post(string url, IReadOnlyDictionary<string, string> form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new(url, "POST") { _form = new Dictionary<string, string>(form) };
    }

    /// <summary>A PUT of the bytes to the address.</summary>
    public static WebRequest Put(string url, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(url, "PUT") { _body = body };
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }
    /// <summary>The HTTP method, such as "GET".</summary>
    public string Method { get; }

    /// <summary>Whole seconds for the whole request; 0 means none. A time-out completes the request with "Request timeout".</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            if (_sent) throw new InvalidOperationException("the time-out is set before the request is sent");
            _timeout = Math.Max(0, value);
        }
    }

    /// <summary>Receives the body; a new <see cref="BufferHandler"/> when the request is sent without one.</summary>
    public ResponseHandler? Handler
    {
        get => _handler;
        set
        {
            if (_sent) throw new InvalidOperationException("the handler is set before the request is sent");
            _handler = value;
        }
    }

    /// <summary>True once the request has completed, however it went.</summary>
    public bool IsDone { get; private set; }
    /// <summary>How the request went: in progress, success, or a connection, protocol or data error.</summary>
    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>What went wrong, such as "Cannot connect to destination host", "HTTP/1.1 404 Not Found" or "Request timeout".</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status; 0 before the headers arrive; for a file read 200 once it has worked, else 0.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The answer's headers; empty before they arrive.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = s_noHeaders;

    /// <summary>Bytes of the body handed to the handler so far.</summary>
    public ulong DownloadedBytes { get; private set; }

    /// <summary>Downloaded bytes over the declared length: 0 while that is unknown, 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            if (_contentLength <= 0) return 0f;
            return (float)Math.Min(1.0, (double)DownloadedBytes / _contentLength);
        }
    }

    /// <summary>Bytes queued by the transfer for the main thread.</summary>
    internal long QueuedBytes => _transfer?.QueuedBytes ?? 0;

    /// <summary>True while the transfer waits for the main thread to take queued bytes.</summary>
    internal bool TransferWaitingForSpace => _transfer?.WaitingForSpace ?? false;

    /// <summary>Sets a header before the request is sent, replacing one of the same name; a name or value that could break the request line is an error.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_sent) throw new InvalidOperationException("headers are set before the request is sent");
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        // A line break would let a value start a header or a request of its own.
        if (name.AsSpan().IndexOfAny(":\r\n ") >= 0) throw new ArgumentException($"invalid header name \"{name}\"", nameof(name));
        if (value.AsSpan().IndexOfAny('\r', '\n') >= 0) throw new ArgumentException($"the value of header \"{name}\" contains a line break", nameof(value));
        for (int i = 0; i < _headers.Count; i++)
        {
            if (!string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase)) continue;
            _headers[i] = new(name, value);
            return;
        }
        _headers.Add(new(name, value));
    }

    /// <summary>An answer header's value; nil when the answer has none.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the request; it may be sent once, from the main thread.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Log.IsMainThread) throw new InvalidOperationException("web requests are sent on the main thread");
        if (_sent) throw new InvalidOperationException("a web request is sent once");
        if (_handler?.Attached == true) throw new InvalidOperationException("this handler already feeds another request");
        _sent = true;
        _handler ??= new BufferHandler();
        _handler.Attached = true;
        _operation = new WebRequestOperation(this);
        if (IsDone) return _operation;

        var transfer = CreateTransfer(out var failure);
        if (transfer == null)
        {
            End(WebResult.ConnectionError, failure);
            return _operation;
        }
        _transfer = transfer;
        transfer.Start();
        return _operation;
    }

    /// <summary>Stops the request; it completes at once with a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone) return;
        if (_sent && !Log.IsMainThread) throw new InvalidOperationException("web requests are aborted on the main thread");
        End(WebResult.ConnectionError, "Request aborted");
    }

    /// <summary>Aborts the request if it still runs and disposes its handler.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
        _handler?.Dispose();
    }

    /// <summary>Hands what the transfer queued to the handler; true once the request is done.</summary>
    internal bool Poll()
    {
        if (IsDone) return true;
        var transfer = _transfer;
        if (transfer == null) return false;
        var handler = _handler!;
        try
        {
            if (transfer.TryTakeHead(out var head))
            {
                if (head.Code != 0) ResponseCode = head.Code;
                ResponseHeaders = head.Headers;
                _contentLength = head.ContentLength;
                if (head.ContentLength >= 0) handler.ReceiveContentLength(head.ContentLength);
                if (IsDone) return true;
            }
            if (!Deliver(transfer, handler)) return true;
            // Bytes left for the next frame keep the request open even when the transfer itself has ended.
            if (transfer.QueuedBytes > 0 || !transfer.TryGetOutcome(out var result, out var error)) return false;
            if (result == WebResult.Success && ResponseCode == 0) ResponseCode = 200;
            if (result is WebResult.Success or WebResult.ProtocolError)
            {
                handler.BodyIsError = result == WebResult.ProtocolError;
                handler.CompleteContent();
                if (IsDone) return true;
                if (result == WebResult.Success && handler.ProcessingError != null)
                {
                    result = WebResult.DataProcessingError;
                    error = handler.ProcessingError;
                }
            }
            End(result, error);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            End(WebResult.DataProcessingError, "The response handler failed: " + e.Message);
        }
        return true;
    }

    /// <summary>Bytes one request hands to its handler in one frame; the rest waits, so a fast network cannot stall a frame.</summary>
    public const int MaxBytesPerFrame = 1024 * 1024;

    // Returns false when the request ended while the handler had the data.
    private bool Deliver(WebTransfer transfer, ResponseHandler handler)
    {
        var target = handler.ChunkBuffer;
        int filled = 0;
        long delivered = 0;
        while (delivered < MaxBytesPerFrame && transfer.TryDequeue(out var buffer, out int length))
        {
            delivered += length;
            try
            {
                if (target == null)
                {
                    if (!Hand(handler, buffer, length)) return false;
                    continue;
                }
                // A streaming handler gets its own buffer filled, across the worker's reads, before each call.
                int offset = 0;
                while (offset < length)
                {
                    int n = Math.Min(target.Length - filled, length - offset);
                    Buffer.BlockCopy(buffer, offset, target, filled, n);
                    filled += n;
                    offset += n;
                    if (filled < target.Length) continue;
                    filled = 0;
                    if (!Hand(handler, target, target.Length)) return false;
                }
            }
            finally
            {
                transfer.Release(buffer);
            }
        }
        if (filled > 0 && !Hand(handler, target!, filled)) return false;
        return true;
    }

    private bool Hand(ResponseHandler handler, byte[] buffer, int length)
    {
        bool accepted = handler.ReceiveData(buffer, length);
        if (IsDone) return false;
        DownloadedBytes += (ulong)length;
        if (accepted) return true;
        End(WebResult.ConnectionError, "Request aborted by the handler");
        return false;
    }

    private void End(WebResult result, string? error)
    {
        if (IsDone) return;
        _transfer?.Close();
        Result = result;
        Error = error;
        IsDone = true;
        if (_handler != null) _handler.IsDone = true;
        _operation?.Finish();
    }

    private WebTransfer? CreateTransfer(out string failure)
    {
        failure = "";
        if (StartsWith(Url, "http://") || StartsWith(Url, "https://"))
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                failure = $"Malformed URL: {Url}";
                return null;
            }
            // The frame loop's pins decide which servers a connection trusts; without a frame loop the usual checks apply.
            var client = FrameLoop.Exists && !FrameLoop.Current.CertificatePins.IsEmpty ? FrameLoop.Current.CertificatePins.Client : WebClients.Default;
            return WebTransfer.ForHttp(BuildMessage(uri), client, _timeout);
        }
        string path = StartsWith(Url, "file://") ? Url.Substring("file://".Length) : Url;
        if (path.Length == 0 || !Path.IsPathFullyQualified(path))
        {
            failure = $"Unsupported URL: \"{Url}\" (expected http://, https://, file:// and an absolute path, or an absolute path)";
            return null;
        }
        if (!string.Equals(Method, "GET", StringComparison.OrdinalIgnoreCase))
        {
            failure = $"Cannot {Method} a file: {path}";
            return null;
        }
        return WebTransfer.ForFile(path, _timeout);
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        message.Headers.ExpectContinue = false;
        if (_form != null) message.Content = new FormUrlEncodedContent(_form);
        else if (_multipart != null) message.Content = _multipart.ToContent();
        else if (_body != null)
        {
            message.Content = new ByteArrayContent(_body);
            if (_contentType != null) message.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
        }
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers belong to the body; without a body there is nothing for them to describe.
            if (message.Content == null || string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            HttpContentHeaders contentHeaders = message.Content.Headers;
            contentHeaders.Remove(name);
            contentHeaders.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private static bool StartsWith(string url, string prefix) => url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);
}
