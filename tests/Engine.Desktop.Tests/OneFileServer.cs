/*
 * A single background loop answers requests one after another from a copy of the file held in
 * memory. The constructor has the listener running before it returns, so Address can be used at
 * once, and Dispose ends the loop by closing the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Engine.Desktop.Tests;

/// <summary>Serves one file over HTTP on 127.0.0.1, byte ranges included, for as long as it lives.</summary>
public sealed class OneFileServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly byte[] _bytes;

    public OneFileServer(string path)
    {
        _bytes = File.ReadAllBytes(path);
        // HttpListener needs a definite port number in its prefix. Binding a socket to port 0
        // makes the system pick a free one, and the probe must let go of it before the listener
        // can take it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        Address = $"http://127.0.0.1:{port}/" + Path.GetFileName(path);
        _ = Task.Run(Serve);
    }

    public string Address { get; }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                long from = 0;
                var range = context.Request.Headers["Range"];
                // Only the start of the range is used. For a 1000 byte file, "bytes=100-" gives
                // from = 100, a Content-Range of "bytes 100-999/1000" and a length of 900.
                if (range != null && range.StartsWith("bytes=", StringComparison.Ordinal))
                    from = Math.Min(_bytes.Length, long.Parse(range[6..].Split('-')[0], System.Globalization.CultureInfo.InvariantCulture));
                var response = context.Response;
                response.Headers["Accept-Ranges"] = "bytes";
                if (range != null)
                {
                    response.StatusCode = 206;
                    response.Headers["Content-Range"] = $"bytes {from}-{_bytes.Length - 1}/{_bytes.Length}";
                }
                // The length has to be set before the first write, because writing sends the
                // headers.
                response.ContentLength64 = _bytes.Length - from;
                await response.OutputStream.WriteAsync(_bytes.AsMemory((int)from));
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    /// <summary>
    /// Closing makes the pending GetContextAsync throw, and Serve takes that as its signal to
    /// return.
    /// </summary>
    public void Dispose() => _listener.Close();
}
