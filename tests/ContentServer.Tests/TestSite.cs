namespace ContentServer.Tests;

/// <summary>A temporary content root with a running server on a free port and a client; removed on dispose.</summary>
internal sealed class TestSite : IAsyncDisposable
{
    private readonly List<string> _lines;

    private TestSite(string dir, ContentServerHost server, ManualTime time, List<string> lines)
    {
        Dir = dir;
        Server = server;
        Time = time;
        _lines = lines;
        // A response left unread closes its connection at once, as an aborting game client does, instead of being drained.
        Client = new HttpClient(new SocketsHttpHandler { MaxResponseDrainSize = 0 }) { BaseAddress = new Uri(server.BaseUrl) };
    }

    public string Dir { get; }

    /// <summary>The served root, inside <see cref="Dir"/> so a test can put things beside it.</summary>
    public string Root => Path.Combine(Dir, "root");

    public ContentServerHost Server { get; }

    public ManualTime Time { get; }

    public HttpClient Client { get; }

    /// <summary>Starts a server over a root that <paramref name="prepare"/> fills first.</summary>
    public static async Task<TestSite> StartAsync(Action<string>? prepare = null, LinkShape? link = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "content-server-" + Guid.NewGuid().ToString("N"));
        var root = Path.Combine(dir, "root");
        Directory.CreateDirectory(root);
        var lines = new List<string>();
        var time = new ManualTime();
        try
        {
            prepare?.Invoke(root);
            var server = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                Root = root,
                LogLine = line => { lock (lines) lines.Add(line); },
                Time = time,
                Link = link,
            });
            return new TestSite(dir, server, time, lines);
        }
        catch
        {
            Directory.Delete(dir, recursive: true);
            throw;
        }
    }

    public string[] LogLines()
    {
        lock (_lines) return [.. _lines];
    }

    /// <summary>Bytes 0, 1, 2, ... modulo 251, so any slice shows where it came from.</summary>
    public static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++) bytes[i] = (byte)(i % 251);
        return bytes;
    }

    public static void Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public Task<HttpResponseMessage> GetAsync(string path, string? range = null, HttpMethod? method = null, CancellationToken token = default)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, path);
        if (range != null) request.Headers.TryAddWithoutValidation("Range", range);
        return Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
    }

    /// <summary>Reads a body until it ends or the connection breaks, and returns what arrived.</summary>
    public static async Task<(byte[] bytes, bool broken)> ReadAllAsync(HttpResponseMessage response, CancellationToken token = default)
    {
        var received = new MemoryStream();
        await using var body = await response.Content.ReadAsStreamAsync(token);
        var buffer = new byte[8192];
        try
        {
            int n;
            while ((n = await body.ReadAsync(buffer, token)) > 0) received.Write(buffer, 0, n);
            return (received.ToArray(), false);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            return (received.ToArray(), true);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(Dir, recursive: true);
    }
}
