using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Engine;

/// <summary>
/// The worker half of a web request: it runs on the thread pool, reads the body into pooled buffers and queues them for
/// the main thread, which takes them in <see cref="WebRequest"/>'s poll. Everything shared sits behind one lock.
/// </summary>
internal sealed class WebTransfer
{
    /// <summary>Bytes the worker may queue before it waits for the main thread, so a slow frame holds the download back.</summary>
    public const int QueueCapacity = 1024 * 1024;

    public const int ReadSize = 64 * 1024;

    private readonly object _lock = new();
    private readonly Queue<(byte[] Buffer, int Length)> _chunks = new();
    private readonly CancellationTokenSource _abort = new();
    private readonly HttpRequestMessage? _message;
    private readonly HttpClient? _client;
    private readonly string? _filePath;
    private readonly int _timeoutSeconds;
    private long _queuedBytes;
    private TaskCompletionSource? _space;
    private bool _closed;

    private ResponseHead? _head;
    private bool _headTaken;
    private bool _finished;
    private WebResult _result;
    private string? _error;

    private WebTransfer(HttpRequestMessage? message, HttpClient? client, string? filePath, int timeoutSeconds)
    {
        _message = message;
        _client = client;
        _filePath = filePath;
        _timeoutSeconds = timeoutSeconds;
    }

    /// <summary>A transfer through <paramref name="client"/>, which checks the server certificates its own way.</summary>
    public static WebTransfer ForHttp(HttpRequestMessage message, HttpClient client, int timeoutSeconds) => new(message, client, null, timeoutSeconds);

    public static WebTransfer ForFile(string path, int timeoutSeconds) => new(null, null, path, timeoutSeconds);

    /// <summary>Bytes queued for the main thread and not yet taken.</summary>
    public long QueuedBytes { get { lock (_lock) return _queuedBytes; } }

    /// <summary>True while the worker waits for the main thread to make room in the queue.</summary>
    public bool WaitingForSpace { get { lock (_lock) return _space != null; } }

    public void Start() => Task.Run(RunAsync);

    // Main thread side.

    /// <summary>The status line and headers, once, as soon as the worker has them.</summary>
    public bool TryTakeHead(out ResponseHead head)
    {
        lock (_lock)
        {
            head = _head!;
            if (_head == null || _headTaken) return false;
            _headTaken = true;
            return true;
        }
    }

    public bool TryDequeue(out byte[] buffer, out int length)
    {
        lock (_lock)
        {
            if (_chunks.Count == 0)
            {
                buffer = null!;
                length = 0;
                return false;
            }
            (buffer, length) = _chunks.Dequeue();
            _queuedBytes -= length;
            return true;
        }
    }

    /// <summary>Gives back a buffer taken with <see cref="TryDequeue"/> and lets a waiting worker go on.</summary>
    public void Release(byte[] buffer)
    {
        ArrayPool<byte>.Shared.Return(buffer);
        TaskCompletionSource? space;
        lock (_lock)
        {
            if (_queuedBytes >= QueueCapacity) return;
            space = _space;
            _space = null;
        }
        space?.TrySetResult();
    }

    /// <summary>The worker's outcome, once it has finished and the main thread has taken every queued byte.</summary>
    public bool TryGetOutcome(out WebResult result, out string? error)
    {
        lock (_lock)
        {
            result = _result;
            error = _error;
            return _finished && _chunks.Count == 0 && (_head == null || _headTaken);
        }
    }

    /// <summary>Stops the worker and frees what it queued; nothing it does afterwards reaches the main thread.</summary>
    public void Close()
    {
        TaskCompletionSource? space;
        lock (_lock)
        {
            if (_closed) return;
            _closed = true;
            while (_chunks.Count > 0) ArrayPool<byte>.Shared.Return(_chunks.Dequeue().Buffer);
            _queuedBytes = 0;
            space = _space;
            _space = null;
        }
        space?.TrySetResult();
        _abort.Cancel();
    }

    // Worker side.

    private async Task RunAsync()
    {
        using var timeout = _timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(_timeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token);
        var token = linked.Token;
        try
        {
            if (_message != null) await RunHttpAsync(_message, token).ConfigureAwait(false);
            else await RunFileAsync(_filePath!, token).ConfigureAwait(false);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // A cancelled read may surface as an I/O error rather than a cancellation; the cause is ours either way.
            Finish(WebResult.ConnectionError, _abort.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Finish(WebResult.ConnectionError, Describe(e.HttpRequestError, e));
        }
        catch (HttpIOException e)
        {
            Finish(WebResult.ConnectionError, Describe(e.HttpRequestError, e));
        }
        catch (FileNotFoundException)
        {
            Finish(WebResult.ConnectionError, $"File not found: {_filePath}");
        }
        catch (DirectoryNotFoundException)
        {
            Finish(WebResult.ConnectionError, $"File not found: {_filePath}");
        }
        catch (UnauthorizedAccessException)
        {
            Finish(WebResult.ConnectionError, $"Cannot read file: {_filePath} (access denied)");
        }
        catch (IOException e)
        {
            Finish(WebResult.ConnectionError, _filePath != null ? $"Cannot read file: {_filePath} ({e.Message})" : "Connection lost: " + e.Message);
        }
        catch (Exception e)
        {
            Finish(WebResult.ConnectionError, e.Message);
        }
        finally
        {
            _message?.Dispose();
        }
    }

    private async Task RunHttpAsync(HttpRequestMessage message, CancellationToken token)
    {
        using var response = await _client!.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int code = (int)response.StatusCode;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        AddHeaders(headers, response.Headers);
        AddHeaders(headers, response.Content.Headers);
        PublishHead(new ResponseHead(code, response.Content.Headers.ContentLength ?? -1, headers));

        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false)) await PumpAsync(stream, token).ConfigureAwait(false);

        if (code >= 400) Finish(WebResult.ProtocolError, $"HTTP/1.1 {code} {ReasonOf(response)}");
        else Finish(WebResult.Success, null);
    }

    private async Task RunFileAsync(string path, CancellationToken token)
    {
        if (Directory.Exists(path)) throw new IOException("it is a directory");
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        await using (stream.ConfigureAwait(false))
        {
            // A file read has no status line; the request reports 200 only once it has worked.
            PublishHead(new ResponseHead(0, stream.Length, new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)));
            await PumpAsync(stream, token).ConfigureAwait(false);
        }
        Finish(WebResult.Success, null);
    }

    private async Task PumpAsync(Stream stream, CancellationToken token)
    {
        while (true)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
            int read;
            try { read = await stream.ReadAsync(buffer.AsMemory(0, ReadSize), token).ConfigureAwait(false); }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }
            if (read == 0)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return;
            }
            await EnqueueAsync(buffer, read, token).ConfigureAwait(false);
        }
    }

    private async Task EnqueueAsync(byte[] buffer, int length, CancellationToken token)
    {
        Task? wait = null;
        lock (_lock)
        {
            if (_closed)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw new OperationCanceledException(token);
            }
            _chunks.Enqueue((buffer, length));
            _queuedBytes += length;
            if (_queuedBytes >= QueueCapacity)
            {
                _space = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                wait = _space.Task;
            }
        }
        if (wait != null) await wait.WaitAsync(token).ConfigureAwait(false);
    }

    private void PublishHead(ResponseHead head)
    {
        lock (_lock) _head = head;
    }

    private void Finish(WebResult result, string? error)
    {
        lock (_lock)
        {
            if (_finished) return;
            _finished = true;
            _result = result;
            _error = error;
        }
    }

    private static void AddHeaders(Dictionary<string, string> into, HttpHeaders headers)
    {
        foreach (var h in headers) into[h.Key] = string.Join(", ", h.Value);
    }

    private static string ReasonOf(HttpResponseMessage response)
    {
        if (!string.IsNullOrEmpty(response.ReasonPhrase)) return response.ReasonPhrase;
        // Some servers send a bare status line; name the status the way the standard phrases read.
        var name = response.StatusCode.ToString();
        if (int.TryParse(name, out _)) return "";
        var spaced = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) spaced.Append(' ');
            spaced.Append(name[i]);
        }
        return spaced.ToString();
    }

    private static string Describe(HttpRequestError kind, Exception e)
    {
        switch (kind)
        {
            case HttpRequestError.NameResolutionError: return "Cannot resolve destination host";
            case HttpRequestError.ConnectionError: return "Cannot connect to destination host";
            case HttpRequestError.SecureConnectionError: return "Secure connection failed: " + (e.InnerException?.Message ?? e.Message);
            case HttpRequestError.ResponseEnded: return "The connection closed before the response was complete";
            case HttpRequestError.InvalidResponse: return "The server sent a malformed response";
            case HttpRequestError.ProxyTunnelError: return "Cannot connect through the proxy";
        }
        if (e.InnerException is SocketException s) return "Connection lost: " + s.Message;
        return e.Message;
    }
}

/// <summary>The status and headers of a response, handed from the worker to the main thread.</summary>
internal sealed record ResponseHead(int Code, long ContentLength, Dictionary<string, string> Headers);
