using System.Diagnostics;

/// <summary>
/// The content server built beside this benchmark, run as a process of its own on a free port of 127.0.0.1, over
/// plain HTTP, with a link shape of its own settings file.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static ServerProcess Start(string repo, string workDir, string serverRoot, string name, long linkBytesPerSecond, int linkLatencyMs)
    {
        int port = FreePort();
        // Only what this server needs: no HTTPS, no report folder, the link of this case.
        var settings = Path.Combine(workDir, name, "settings", "build.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings,
            $"{{\"servers\": {{\"intranetFileServer\": \"http://127.0.0.1:{port}/httpfile/\"}}, " +
            $"\"contentServer\": {{\"linkBytesPerSecond\": {linkBytesPerSecond}, \"linkLatencyMs\": {linkLatencyMs}}}}}");
        var process = Process.Start(new ProcessStartInfo("dotnet",
            [Path.Combine(repo, "build/bin/ContentServer", BuildConfiguration(), "net10.0/ContentServer.dll"), "--root", serverRoot, "--settings", settings])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        var server = new ServerProcess(process, $"http://127.0.0.1:{port}");
        server.WaitUntilServing();
        return server;
    }

    // The server built beside this benchmark: build/bin/<project>/<configuration>/<framework>/.
    private static string BuildConfiguration() => new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private void WaitUntilServing()
    {
        using var http = new HttpClient();
        for (int i = 0; i < 100; i++)
        {
            if (_process.HasExited) throw new InvalidOperationException("the content server stopped at start, with " + _process.ExitCode);
            try { http.GetAsync(BaseUrl + "/files/f000.bin", HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult().Dispose(); return; }
            catch (HttpRequestException) { Thread.Sleep(100); }
        }
        throw new TimeoutException("the content server did not start");
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}
