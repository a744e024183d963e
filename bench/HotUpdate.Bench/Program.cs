using System.Diagnostics;
using Bench;
using Engine;
using Game;

// 100 files, 200 MB in all, from the content server through the patch queue with its 10 transfers, beside curl
// fetching the same files 10 at a time, in the same run: once on loopback, once over a shaped link of 5 MB/s per
// connection with 40 ms to each answer's first byte, the way a player's network is. The servers run as processes of
// their own, so the memory figures are the game's alone.
// "one-wave" takes 10 files of 20 MB: one start of the queue, so the transfer speed shows apart from the queue's
// ten-times-a-second service, which costs each of the ten waves of the main case a tick.
bool oneWave = args.Length > 0 && args[0] == "one-wave";
int Files = oneWave ? 10 : 100;
int FileSize = (oneWave ? 20 : 2) * 1024 * 1024;
const long LinkBytesPerSecond = 5 * 1024 * 1024;
const int LinkLatencyMs = 40;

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

using var plain = ServerProcess.Start(repo, root, serverRoot, "loopback", 0, 0);
using var shaped = ServerProcess.Start(repo, root, serverRoot, "shaped", LinkBytesPerSecond, LinkLatencyMs);
Log.Console = null;
try
{
    var loopback = Measure(plain.BaseUrl, "loopback");
    var link = Measure(shaped.BaseUrl, "shaped");
    double mb = Files * (double)FileSize / (1024 * 1024);
    var report = new Report("hot update");
    report.Note($"{Files} files, {mb:F0} MB (result: loopback {Verdict(loopback.Ok)}, shaped link {Verdict(link.Ok)})");
    report.Note($"shaped link: {LinkBytesPerSecond / (1024 * 1024)} MB/s per connection, {LinkLatencyMs} ms to each answer's first byte, on the server; the patch queue's rules as they are");
    report.Row("loopback: patch queue, 10 at once", loopback.GameSeconds, "s", new("curl, 10 at a time", loopback.CurlSeconds));
    report.Row("loopback: patch queue, 10 at once", mb / loopback.GameSeconds, "MB/s", new("curl, 10 at a time", mb / loopback.CurlSeconds), Target.RatioAtLeast(0.5));
    report.Row("shaped link: patch queue, 10 at once", link.GameSeconds, "s", new("curl, 10 at a time", link.CurlSeconds));
    report.Row("shaped link: patch queue, 10 at once", mb / link.GameSeconds, "MB/s", new("curl, 10 at a time", mb / link.CurlSeconds), Target.RatioAtLeast(0.75));
    // Files are never held whole in memory.
    report.Row("peak growth of the managed heap", Math.Max(loopback.ManagedPeak, link.ManagedPeak) / 1048576.0, "MB", target: Target.AtMost(32));
    report.Row("peak growth of the working set", Math.Max(loopback.WorkingPeak, link.WorkingPeak) / 1048576.0, "MB", target: Target.AtMost(32));
    report.Row($"longest frame (of {loopback.Frames + link.Frames})", Math.Max(loopback.LongestFrame, link.LongestFrame), "ms", target: Target.AtMost(50));
    report.Print();
    if (!loopback.Ok || !link.Ok) Environment.ExitCode = 1;
}
finally
{
    try { Directory.Delete(root, true); } catch (IOException) { }
}

static string Verdict(bool ok) => ok ? "all verified" : "FAILED";

// curl first, then the game on a fresh frame loop, both fetching every file from the server at baseUrl.
Run Measure(string baseUrl, string name)
{
    string curlDir = Path.Combine(root, "curl-" + name);
    Directory.CreateDirectory(curlDir);
    var curlArgs = new List<string> { "-s", "--no-progress-meter", "--parallel", "--parallel-immediate", "--parallel-max", "10" };
    for (int i = 0; i < Files; i++) { curlArgs.Add("-o"); curlArgs.Add(Path.Combine(curlDir, $"f{i:D3}.bin")); curlArgs.Add($"{baseUrl}/files/f{i:D3}.bin"); }
    var sw = Stopwatch.StartNew();
    using (var curl = Process.Start(new ProcessStartInfo("curl", curlArgs) { UseShellExecute = false })!) curl.WaitForExit();
    double curlSeconds = sw.Elapsed.TotalSeconds;
    Directory.Delete(curlDir, true);

    // The game: the frame loop with the patch queue ticking in it.
    ProcessState.Reset();
    var loop = new FrameLoop(new DeviceProfile { Platform = DevicePlatform.Android, PersistentDataPath = Path.Combine(root, "device-" + name) });
    string gameDir = Path.Combine(root, "game-" + name);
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
    try { Directory.Delete(gameDir, true); } catch (IOException) { }
    return new Run(ok == true, curlSeconds, gameSeconds, managedPeak, workingPeak, longestFrame, frames);
}

static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return d.FullName;
    throw new DirectoryNotFoundException("repository");
}

/// <summary>One case's figures: curl's time and the game's, with the game's memory and frame figures.</summary>
internal sealed record Run(bool Ok, double CurlSeconds, double GameSeconds, long ManagedPeak, long WorkingPeak, double LongestFrame, int Frames);
