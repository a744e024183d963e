using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Bench;
using Engine;
using Game;

// The game socket's receive path: frames from a local sender through GameSocket and NetworkManager, ticked by the frame
// loop as fast as it goes, beside a plain NetworkStream read loop cutting the same frames (the limit). Once with one
// read of 2,048 bytes per frame, as the socket was written, once with the per-frame budget of the settings.
Log.Console = null;
var clock = new ManualClock();
var loop = new FrameLoop(new DeviceProfile { Platform = DevicePlatform.Android }, clock);

var report = new Report("game socket receive path");
report.Note("workload: a sender on 127.0.0.1 writes equal frames (id 7) as fast as they are read; the receiver counts every frame");
report.Note("ours: NetworkManager + GameSocket, frame loop stepped without waiting (manual clock); alternative: NetworkStream.Read into a 1 MiB buffer, frames cut in place");
report.Note("method: one warm-up run per case, then the best of 3; MB = 10^6 bytes; allocations counted on every thread (the sender's included)");
report.Note("paced rows: one tick every 1/30 s of real time until a 300 KB frame has been handed on, against the plain loop reading the same frame");

foreach (var (body, count) in new[] { (64, 200_000), (64 * 1024, 1_600) })
{
    double plain = Best(() => PlainLoop(body, count));
    foreach (var budget in new[] { 0, 256 * 1024 })
    {
        var (mbps, framesPerSecond, allocPerFrame) = BestOurs(body, count, budget);
        string mode = budget == 0 ? "one 2 KB read per frame" : "budget 256 KB per frame";
        string size = body == 64 ? "64 B" : "64 KB";
        report.Row($"{size} frames, {mode}: MB/s", mbps, "MB/s", new Alternative("NetworkStream loop", PlainMbps(body, count, plain)));
        report.Row($"{size} frames, {mode}: frames/s", framesPerSecond, "frames/s", new Alternative("NetworkStream loop", PlainMbps(body, count, plain) * 1e6 / (body + 6)));
        report.Row($"{size} frames, {mode}: allocated per frame", allocPerFrame, "B", null, Target.AtMost(8));
    }
}
// A map message of 300 KB with the frame loop paced at 30 ticks per second of real time, as a phone runs it.
double plainMessage = Best(() => PlainLoop(300 * 1024, 1));
foreach (var budget in new[] { 0, 256 * 1024 })
{
    double seconds = Paced(300 * 1024, budget);
    report.Row($"300 KB message at 30 ticks/s, {(budget == 0 ? "one 2 KB read per frame" : "budget 256 KB per frame")}", seconds, "s",
        new Alternative("NetworkStream loop", plainMessage), budget == 0 ? null : Target.AtMost(0.2));
}
report.Print();
return 0;

// Seconds from the first byte sent to the message handed on, one tick every 1/30 s.
double Paced(int body, int budget)
{
    ProcessState.Reset();
    BuildSettings.Current.Net = new NetSettings { ReceiveBudget = budget };
    using var sender = new FrameSender(body, 1);
    var host = new SceneObject("Main");
    var net = host.AddComponent<NetworkManager>();
    int frames = 0;
    net.Observer = (e, id, data) => { if (e == NetEvent.Read) frames++; };
    net.ConnectServer("127.0.0.1", sender.Port);
    var serving = sender.ServeOne();
    while (!net.IsConnected()) loop.Step(clock, 0);
    var sw = Stopwatch.StartNew();
    long tick = 0;
    while (frames == 0)
    {
        loop.Step(clock, 1f / 30);
        tick++;
        var wait = TimeSpan.FromSeconds(tick / 30.0) - sw.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }
    double seconds = sw.Elapsed.TotalSeconds;
    net.Send(1, [1]);
    serving.Join();
    net.Close();
    EngineObject.Destroy(host);
    loop.Step(clock, 0);
    return seconds;
}

static double PlainMbps(int body, int count, double seconds) => (double)(body + 6) * count / seconds / 1e6;

static double Best(Func<double> run)
{
    run();
    double best = double.MaxValue;
    for (int i = 0; i < 3; i++) best = Math.Min(best, run());
    return best;
}

// Seconds to receive and cut every frame with a plain blocking read loop.
static double PlainLoop(int body, int count)
{
    using var sender = new FrameSender(body, count);
    var serving = sender.ServeOne();
    using var client = new TcpClient { NoDelay = true };
    client.Connect("127.0.0.1", sender.Port);
    var s = client.GetStream();
    var buffer = new byte[1 << 20];
    int left = 0, right = 0, frames = 0;
    var sw = Stopwatch.StartNew();
    while (frames < count)
    {
        if (right == buffer.Length)
        {
            Buffer.BlockCopy(buffer, left, buffer, 0, right - left);
            right -= left;
            left = 0;
        }
        int n = s.Read(buffer, right, buffer.Length - right);
        if (n == 0) break;
        right += n;
        while (right - left >= 6)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(left));
            if (right - left < 4 + len) break;
            frames++;
            left += 4 + (int)len;
        }
        if (left == right) left = right = 0;
    }
    double seconds = sw.Elapsed.TotalSeconds;
    s.WriteByte(0);
    serving.Join();
    return seconds;
}

(double Mbps, double FramesPerSecond, double AllocPerFrame) BestOurs(int body, int count, int budget)
{
    Ours(body, count, budget);
    var best = (Mbps: 0.0, FramesPerSecond: 0.0, AllocPerFrame: double.MaxValue);
    for (int i = 0; i < 3; i++)
    {
        var r = Ours(body, count, budget);
        if (r.Mbps > best.Mbps) best = r;
    }
    return best;
}

(double Mbps, double FramesPerSecond, double AllocPerFrame) Ours(int body, int count, int budget)
{
    ProcessState.Reset();
    BuildSettings.Current.Net = new NetSettings { ReceiveBudget = budget };
    using var sender = new FrameSender(body, count);
    var serving = sender.ServeOne();
    var host = new SceneObject("Main");
    var net = host.AddComponent<NetworkManager>();
    int frames = 0;
    net.Observer = (e, id, data) => { if (e == NetEvent.Read) frames++; };
    net.ConnectServer("127.0.0.1", sender.Port);
    while (!net.IsConnected()) loop.Step(clock, 0);
    while (frames == 0) loop.Step(clock, 0);
    int first = frames;
    long allocated = GC.GetTotalAllocatedBytes(precise: true);
    var sw = Stopwatch.StartNew();
    while (frames < count) loop.Step(clock, 0);
    double seconds = sw.Elapsed.TotalSeconds;
    double perFrame = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / (double)(count - first);
    long received = (long)(count - first) * (body + 6);
    net.Send(1, [1]);
    serving.Join();
    net.Close();
    EngineObject.Destroy(host);
    loop.Step(clock, 0);
    return (received / seconds / 1e6, (count - first) / seconds, perFrame);
}
