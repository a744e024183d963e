/*
 * Accepts loopback connections in the background, reads the head of each request, records it and
 * hands the stream to the test's delegate, which writes the raw answer. AcceptLoop starts in the
 * constructor and gives each connection to its own Serve task. One cancellation source is shared
 * by the loop, the reads and the answers, so Dispose reaches them all.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests;

/// <summary>
/// An HTTP server on 127.0.0.1 that writes whatever bytes the test gives it, one request per connection, for answers a
/// real content server would never send: odd statuses, a lying Content-Range, a body that never ends.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Range is the header's trimmed value, for example "bytes=400-", or null when the request has
    /// none.
    /// </summary>
    public sealed record Request(string Path, string? Range);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Request, Stream, CancellationToken, System.Threading.Tasks.Task> _answer;

    public RawHttpServer(Func<Request, Stream, CancellationToken, System.Threading.Tasks.Task> answer)
    {
        _answer = answer;
        // Port 0 lets the system pick a free port. The number is known only after Start, so Url is
        // built after it.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = AcceptLoop();
    }

    public string Url { get; }

    /// <summary>
    /// Filled from the Serve tasks while the test reads it, hence the concurrent queue. A request
    /// is recorded before its answer begins, so it shows up even if that answer never ends.
    /// </summary>
    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>
    /// The length is written as given and not compared with any body, so a test can announce 1000
    /// bytes and send 10. With null the header is left out, and closing the connection marks the
    /// end of the body.
    /// </summary>
    public static byte[] Head(int code, long? contentLength, params (string Name, string Value)[] headers)
    {
        var sb = new StringBuilder($"HTTP/1.1 {code} Status{code}\r\nConnection: close\r\n");
        if (contentLength != null) sb.Append($"Content-Length: {contentLength}\r\n");
        foreach (var (n, v) in headers) sb.Append($"{n}: {v}\r\n");
        sb.Append("\r\n");
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    private async System.Threading.Tasks.Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, which is how the loop
            // ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so an answer that stalls does not keep other connections from being
            // served.
            _ = Serve(client);
        }
    }

    private async System.Threading.Tasks.Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadHead(stream, _stop.Token);
                if (request == null) return;
                Requests.Enqueue(request);
                await _answer(request, stream, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            // The client hung up or the test ended: either way the answer is over.
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
        }
    }

    private static async System.Threading.Tasks.Task<Request?> ReadHead(Stream s, CancellationToken ct)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads single bytes up to the blank line, so nothing that follows the head is taken from
        // the stream. A client that closes earlier gives null and is not recorded.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await s.ReadAsync(one, ct) == 0) return null;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string? range = null;
        foreach (var line in lines.Skip(1))
            if (line.StartsWith("Range:", StringComparison.OrdinalIgnoreCase)) range = line["Range:".Length..].Trim();
        // The second word of the request line: "GET /a.bin HTTP/1.1" gives "/a.bin".
        return new Request(lines[0].Split(' ')[1], range);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
