using System.Diagnostics;
using Bench;
using Engine;
using Game;

// 100 files, 200 MB in all, from the content server on loopback through the patch queue with its 10 transfers,
// beside curl fetching the same files 10 at a time, in the same run. The server runs as its own process, so the
// memory figures are the game's alone.
// "one-wave" takes 10 files of 20 MB: one start of the queue, so the transfer speed shows apart from the queue's
// ten-times-a-second service, which costs each of the ten waves of the main case a tick.
bool oneWave = args.Length > 0 && args[0] == "one-wave";
int Files = oneWave ? 10 : 100;
int FileSize = (oneWave ? 20 : 2) * 1024 * 1024;

string repo = FindRepo();
string root = Path.Combine(Path.GetTempPath(), "hotupdate-bench-" + Guid.NewGuid().ToString("N"));
string serverRoot = Path.Combine(root, "server");
Directory.CreateDirectory(Path.Combine(serverRoot, "files"));
var rng = new Random(7);
var buffer = new byte[FileSize];
var crcs = new string[Files];
for (int i = 0; i < Files; i++)
{
    rng.NextBytes(buffer);
    File.WriteAllBytes(Path.Combine(serverRoot, "files", $"f{i:D3}.bin"), buffer);
    using var crc = new CRC32();
    crcs[i] = Convert.ToHexStringLower(crc.ComputeHash(buffer));
}

int port = FreePort();
using var server = Process.Start(new ProcessStartInfo("dotnet",
    [Path.Combine(repo, "build/bin/ContentServer", BuildConfiguration(), "net10.0/ContentServer.dll"), "--root", serverRoot, "--port", port.ToString()])
{
    RedirectStandardOutput = true,
    UseShellExecute = false,
})!;
server.OutputDataReceived += (_, _) => { };
server.BeginOutputReadLine();
string baseUrl = $"http://127.0.0.1:{port}";
WaitForServer(baseUrl);

try
{
    // curl, 10 transfers at a time.
    string curlDir = Path.Combine(root, "curl");
    Directory.CreateDirectory(curlDir);
    var curlArgs = new List<string> { "-s", "--parallel", "--parallel-max", "10" };
    for (int i = 0; i < Files; i++) { curlArgs.Add("-o"); curlArgs.Add(Path.Combine(curlDir, $"f{i:D3}.bin")); curlArgs.Add($"{baseUrl}/files/f{i:D3}.bin"); }
    var sw = Stopwatch.StartNew();
    using (var curl = Process.Start(new ProcessStartInfo("curl", curlArgs) { UseShellExecute = false })!) curl.WaitForExit();
    double curlSeconds = sw.Elapsed.TotalSeconds;

    // The game: the frame loop with the patch queue ticking in it.
    var loop = new FrameLoop(new DeviceProfile { Platform = DevicePlatform.Android, PersistentDataPath = Path.Combine(root, "device") });
    Log.Console = null;
    string gameDir = Path.Combine(root, "game");
    var queue = PatchMgr.Instance;
    for (int i = 0; i < Files; i++) queue.AddDownLoad($"{baseUrl}/files/f{i:D3}.bin", Path.Combine(gameDir, $"f{i:D3}.bin"), FileSize, crcs[i]);
    bool? ok = null;
    queue.OnDownloadOverCallback = success => ok = success;
    GC.Collect();
    long managedBefore = GC.GetTotalMemory(true);
    long workingBefore = Environment.WorkingSet;
    long managedPeak = 0, workingPeak = 0;
    double longestFrame = 0;
    int frames = 0;
    queue.StartAll();
    sw.Restart();
    while (ok == null && sw.Elapsed.TotalSeconds < 300)
    {
        var frame = Stopwatch.StartNew();
        loop.Step();
        queue.Update();
        longestFrame = Math.Max(longestFrame, frame.Elapsed.TotalMilliseconds);
        frames++;
        managedPeak = Math.Max(managedPeak, GC.GetTotalMemory(false) - managedBefore);
        workingPeak = Math.Max(workingPeak, Environment.WorkingSet - workingBefore);
        // A game frame at 60 frames per second; downloads do not get the whole machine.
        Thread.Sleep(1);
    }
    double gameSeconds = sw.Elapsed.TotalSeconds;
    double mb = Files * (double)FileSize / (1024 * 1024);
    var report = new Report("hot update");
    report.Note($"{Files} files, {mb:F0} MB, from 127.0.0.1 (result: {(ok == true ? "all verified" : "FAILED")})");
    report.Row("patch queue, 10 at once", gameSeconds, "s", new("curl, 10 at a time", curlSeconds));
    report.Row("patch queue, 10 at once", mb / gameSeconds, "MB/s", new("curl, 10 at a time", mb / curlSeconds), Target.RatioAtLeast(0.5));
    // Files are never held whole in memory.
    report.Row("peak growth of the managed heap", managedPeak / 1048576.0, "MB", target: Target.AtMost(32));
    report.Row("peak growth of the working set", workingPeak / 1048576.0, "MB", target: Target.AtMost(32));
    report.Row($"longest frame (of {frames})", longestFrame, "ms", target: Target.AtMost(50));
    report.Print();
    if (ok != true) Environment.ExitCode = 1;
}
finally
{
    server.Kill();
    try { Directory.Delete(root, true); } catch (IOException) { }
}

static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return d.FullName;
    throw new DirectoryNotFoundException("repository");
}

// The server built beside this benchmark: build/bin/<project>/<configuration>/<framework>/.
static string BuildConfiguration() => new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;

static int FreePort()
{
    var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    l.Start();
    int p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return p;
}

static void WaitForServer(string url)
{
    using var http = new HttpClient();
    for (int i = 0; i < 100; i++)
    {
        try { http.GetAsync(url + "/files/f000.bin", HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult().Dispose(); return; }
        catch (HttpRequestException) { Thread.Sleep(100); }
    }
    throw new TimeoutException("the content server did not start");
}
