using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Bench;
using Engine;
using Game;

// The game socket's receive path: frames from a local sender through GameSocket and NetworkManager, ticked by the frame
// loop as fast as it goes, beside a plain NetworkStream read loop cutting the same frames (the limit). Once with one
// read of 2,048 bytes per frame, as the socket was written, once with the per-frame budget of the settings; each with
// a C# observer and with a Lua handler registered as the scripts do, which gets every frame's body as a string.
Log.Console = null;
var clock = new ManualClock();
var loop = new FrameLoop(new DeviceProfile { Platform = DevicePlatform.Android }, clock);

var report = new Report("game socket receive path");
report.Note("workload: a sender on 127.0.0.1 writes equal frames (id 7) as fast as they are read; the receiver counts every frame");
report.Note("ours: NetworkManager + GameSocket, frame loop stepped without waiting (manual clock); alternative: NetworkStream.Read into a 1 MiB buffer, frames cut in place");
report.Note("handlers: \"C#\" counts in NetworkManager's observer; \"Lua\" counts in a script function given to RegisterLuaFunction, called with (event, id, body)");
report.Note("method: one warm-up run per case, then the best of 3; MB = 10^6 bytes; allocations counted on every thread (the sender's included)");
report.Note("paced rows: one tick every 1/30 s of real time until a 300 KB frame has been handed on, against the plain loop reading the same frame");

foreach (var (body, count) in new[] { (64, 200_000), (64 * 1024, 1_600) })
{
    double plain = Best(() => PlainLoop(body, count));
    foreach (var budget in new[] { 0, 256 * 1024 })
        foreach (var handler in new[] { Handler.CSharp, Handler.Lua })
        {
            var (mbps, framesPerSecond, allocPerFrame) = BestOurs(body, count, budget, handler);
            string name = $"{(body == 64 ? "64 B" : "64 KB")} frames, {Mode(budget)}, {Name(handler)}";
            report.Row($"{name}: MB/s", mbps, "MB/s", new Alternative("NetworkStream loop", PlainMbps(body, count, plain)));
            report.Row($"{name}: frames/s", framesPerSecond, "frames/s", new Alternative("NetworkStream loop", PlainMbps(body, count, plain) * 1e6 / (body + 6)));
            report.Row($"{name}: allocated per frame", allocPerFrame, "B", null, Target.AtMost(8));
        }
}
// A map message of 300 KB with the frame loop paced at 30 ticks per second of real time, as a phone runs it.
double plainMessage = Best(() => PlainLoop(300 * 1024, 1));
foreach (var budget in new[] { 0, 256 * 1024 })
    foreach (var handler in new[] { Handler.CSharp, Handler.Lua })
    {
        double seconds = Paced(300 * 1024, budget, handler);
        string name = $"300 KB message at 30 ticks/s, {Mode(budget)}, {Name(handler)}";
        report.Row(name, seconds, "s", new Alternative("NetworkStream loop", plainMessage), budget == 0 ? null : Target.AtMost(0.2));
        report.Row(name + ": MB/s", (300 * 1024 + 6) / seconds / 1e6, "MB/s", new Alternative("NetworkStream loop", (300 * 1024 + 6) / plainMessage / 1e6));
    }
report.Print();
return 0;

static string Mode(int budget) => budget == 0 ? "one 2 KB read per frame" : "budget 256 KB per frame";

static string Name(Handler handler) => handler == Handler.CSharp ? "C#" : "Lua";

// Seconds from the first byte sent to the message handed on, one tick every 1/30 s.
double Paced(int body, int budget, Handler handler)
{
    using var receiver = new Receiver(loop, clock, budget, handler);
    using var sender = new FrameSender(body, 1);
    receiver.Net.ConnectServer("127.0.0.1", sender.Port);
    var serving = sender.ServeOne();
    while (!receiver.Net.IsConnected()) loop.Step(clock, 0);
    var sw = Stopwatch.StartNew();
    long tick = 0;
    while (receiver.Frames() == 0)
    {
        loop.Step(clock, 1f / 30);
        tick++;
        var wait = TimeSpan.FromSeconds(tick / 30.0) - sw.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }
    double seconds = sw.Elapsed.TotalSeconds;
    receiver.Net.Send(1, [1]);
    serving.Join();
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

(double Mbps, double FramesPerSecond, double AllocPerFrame) BestOurs(int body, int count, int budget, Handler handler)
{
    Ours(body, count, budget, handler);
    var best = (Mbps: 0.0, FramesPerSecond: 0.0, AllocPerFrame: double.MaxValue);
    for (int i = 0; i < 3; i++)
    {
        var r = Ours(body, count, budget, handler);
        if (r.Mbps > best.Mbps) best = r;
    }
    return best;
}

(double Mbps, double FramesPerSecond, double AllocPerFrame) Ours(int body, int count, int budget, Handler handler)
{
    using var receiver = new Receiver(loop, clock, budget, handler);
    using var sender = new FrameSender(body, count);
    var serving = sender.ServeOne();
    var net = receiver.Net;
    net.ConnectServer("127.0.0.1", sender.Port);
    while (!net.IsConnected()) loop.Step(clock, 0);
    while (receiver.Frames() == 0) loop.Step(clock, 0);
    int first = receiver.Frames();
    long allocated = GC.GetTotalAllocatedBytes(precise: true);
    var sw = Stopwatch.StartNew();
    while (receiver.Frames() < count) loop.Step(clock, 0);
    double seconds = sw.Elapsed.TotalSeconds;
    int frames = receiver.Frames();
    double perFrame = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / (double)(frames - first);
    long received = (long)(frames - first) * (body + 6);
    net.Send(1, [1]);
    serving.Join();
    return (received / seconds / 1e6, (frames - first) / seconds, perFrame);
}

/// <summary>Who counts the received frames: NetworkManager's observer, or a script function as the game's scripts register it.</summary>
internal enum Handler { CSharp, Lua }

/// <summary>The network component on a fresh host with one counting handler; disposing closes and destroys it.</summary>
internal sealed class Receiver : IDisposable
{
    private readonly FrameLoop _loop;
    private readonly ManualClock _clock;
    private readonly SceneObject _host;
    private readonly LuaBridge.LuaState? _lua;
    private int _frames;

    public Receiver(FrameLoop loop, ManualClock clock, int budget, Handler handler)
    {
        _loop = loop;
        _clock = clock;
        ProcessState.Reset();
        BuildSettings.Current.Net = new NetSettings { ReceiveBudget = budget };
        _host = new SceneObject("Main");
        Net = _host.AddComponent<NetworkManager>();
        if (handler == Handler.CSharp)
        {
            Net.Observer = (e, id, data) => { if (e == NetEvent.Read) _frames++; };
            return;
        }
        _lua = new LuaBridge.LuaState();
        _lua.DoString("""
            frames = 0
            function onSocket(e, id, data)
              if e == 3 and #data > 0 then frames = frames + 1 end
            end
            """);
        Net.RegisterLuaFunction(_lua.GetFunction("onSocket"));
    }

    public NetworkManager Net { get; }

    // The script's count, read straight from its global table: reading it allocates nothing.
    public int Frames() => _lua == null ? _frames : (int)LuaBridge.LuaMarshal.GetNumberField(_lua.Handle, LuaBridge.Native.LuaApi.LUA_GLOBALSINDEX, "frames"u8);

    public void Dispose()
    {
        Net.Close();
        EngineObject.Destroy(_host);
        _loop.Step(_clock, 0);
        _lua?.Dispose();
    }
}
