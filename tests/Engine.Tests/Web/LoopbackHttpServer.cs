/*
 * Serves HTTP over a loopback socket, with the answer left to a delegate that writes raw bytes.
 * The constructor starts listening and launches AcceptLoop, which hands each connection to Serve.
 * Serve reads one request, records it in Requests, runs the delegate and closes the connection
 * when the delegate returns. This work runs beside the test, so what both sides touch is a
 * concurrent queue and an interlocked counter. Dispose cancels the token that the delegates
 * receive, which also ends answers that stall on purpose.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>A request as the loopback server read it off the socket.</summary>
public sealed record RawRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A one-request-per-connection HTTP server on 127.0.0.1 that writes raw bytes, so tests can also send what a real
/// server would not: a cut body, a stall, a bare status line.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Returning from it ends the answer and closes the connection. A delegate that wants to stall
    /// must wait on the token, so that Dispose can release it.
    /// </summary>
    private readonly Func<RawRequest, Stream, CancellationToken, Task> _respond;
    private long _bytesWritten;

    public LoopbackHttpServer(Func<RawRequest, Stream, CancellationToken, Task> respond)
    {
        _respond = respond;
        // Port 0 lets the system pick a free port, so servers can run side by side. The real
        // number can be read only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    public ConcurrentQueue<RawRequest> Requests { get; } = new();
    public long BytesWritten => Interlocked.Read(ref _bytesWritten);

    /// <summary>A port on 127.0.0.1 that nothing listens on.</summary>
    public static int ClosedPort()
    {
        // Binding to port 0 and stopping again yields a number that was free a moment ago, so
        // connecting to it is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// With a null contentLength the header is left out, and the client has to take the closing of
    /// the connection as the end of the body.
    /// </summary>
    public static byte[] Head(int code, string reason, long? contentLength, params (string Name, string Value)[] headers)
    {
        var sb = new StringBuilder($"HTTP/1.1 {code} {reason}\r\nConnection: close\r\n");
        if (contentLength != null) sb.Append($"Content-Length: {contentLength}\r\n");
        foreach (var (n, v) in headers) sb.Append($"{n}: {v}\r\n");
        sb.Append("\r\n");
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>Writes and counts what went out, so tests can see how far a slow reader let the server get.</summary>
    public async Task WriteAsync(Stream s, byte[] data, CancellationToken ct)
    {
        await s.WriteAsync(data, ct);
        // Counted after the write has finished, so a write that is blocked by a slow reader
        // doesn't show up yet.
        Interlocked.Add(ref _bytesWritten, data.Length);
    }

    public async Task RespondAsync(Stream s, int code, string reason, byte[] body, CancellationToken ct, params (string, string)[] headers)
    {
        await WriteAsync(s, Head(code, reason, body.Length, headers), ct);
        await WriteAsync(s, body, ct);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a stalled connection doesn't keep the next one from being accepted.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream, _stop.Token);
                if (request == null) return;
                // Recorded before the delegate runs, so a test can see that a request arrived even
                // if it never gets an answer.
                Requests.Enqueue(request);
                await _respond(request, stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested) { }
            catch (IOException) { }
        }
    }

    private static async Task<RawRequest?> ReadRequest(Stream s, CancellationToken ct)
    {
        var head = new List<byte>();
        // Reading one byte at a time stops exactly after the blank line and leaves the body in the
        // stream for the read below.
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            // Zero bytes mean that the client closed before its head was complete. Such a
            // connection is not recorded.
            if (await s.ReadAsync(one, ct) == 0) return null;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        // A body shorter than declared throws EndOfStreamException, which is an IOException and so
        // is swallowed in Serve.
        await s.ReadExactlyAsync(body, ct);
        return new RawRequest(start[0], start[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        // Cancelled before the listener stops, so that exceptions from open connections already
        // meet the filter in Serve.
        _stop.Cancel();
        _listener.Stop();
    }
}
