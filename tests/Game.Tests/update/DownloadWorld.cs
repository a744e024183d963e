using System.Diagnostics;
using ContentServer;
using Engine;

namespace Game.Tests;

/// <summary>
/// A game world whose frames tick the download queue, the download table and the HTTP scheduler as the launch does,
/// with a content server on 127.0.0.1 over a folder of the test's own files.
/// </summary>
/// <remarks>
/// Transfers run in real time while game time moves only by the manual clock: waiting for the network runs frames
/// without game time, so no throttle or stall watchdog sees time pass while bytes travel.
/// </remarks>
public sealed class DownloadWorld : GameWorld
{
    /// <summary>Game seconds of one tick: just over the queues' tenth of a second, which float sums would otherwise miss.</summary>
    public const float TickSeconds = 0.11f;

    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);

    public readonly string Site;
    public readonly string Folder;
    private ContentServerHost? _server;

    public DownloadWorld()
    {
        Site = Path.Combine(Dir, "site");
        Folder = Path.Combine(Dir, "downloads");
        Directory.CreateDirectory(Site);
        Directory.CreateDirectory(Folder);
        Loop.AddSystem(FramePhase.Input, new LaunchTicks());
    }

    public ContentServerHost Server => _server ??= ContentServerHost.StartAsync(Site, 0).GetAwaiter().GetResult();

    /// <summary>Puts a file on the content server and gives its URL.</summary>
    public string Serve(string name, byte[] bytes)
    {
        var path = Path.Combine(Site, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return Server.BaseUrl + "/" + name;
    }

    public string Dest(string name) => Path.Combine(Folder, name);

    /// <summary>Bytes whose every misplaced run shows: a pattern that does not repeat within 251 bytes.</summary>
    public static byte[] Pattern(int length, int seed = 0)
    {
        var data = new byte[length];
        for (int i = 0; i < length; i++) data[i] = (byte)((i + seed) * 7 + (i + seed) / 251);
        return data;
    }

    public static string Crc(byte[] bytes) => HotUpdateWorld.Crc(bytes);

    /// <summary>A URL on 127.0.0.1 where nothing listens, so every attempt fails at once.</summary>
    public static string Refused(string path)
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/{path}";
    }

    /// <summary>Frames that each move game time by one queue tick.</summary>
    public void Tick(int ticks = 1)
    {
        for (int i = 0; i < ticks; i++) Loop.Step(Clock, TickSeconds);
    }

    /// <summary>Frames without game time until the condition holds: transfers hand over their bytes, no tick runs.</summary>
    public void Settle(Func<bool> done, string what)
    {
        var real = Stopwatch.StartNew();
        while (!done())
        {
            if (real.Elapsed > s_limit) Assert.Fail($"not reached: {what}; last log: {LastLog()}");
            Loop.Step(Clock, 0);
            Thread.Yield();
        }
    }

    /// <summary>Ticks until the condition holds; between ticks the transfers in flight run until one of them ends.</summary>
    public void Pump(Func<bool> done, string what, float tickSeconds = TickSeconds)
    {
        var real = Stopwatch.StartNew();
        while (!done())
        {
            if (real.Elapsed > s_limit) Assert.Fail($"not reached: {what}; last log: {LastLog()}");
            int inFlight = Loop.PendingOperations;
            while (inFlight > 0 && Loop.PendingOperations >= inFlight && !done() && real.Elapsed <= s_limit)
            {
                Loop.Step(Clock, 0);
                Thread.Yield();
            }
            if (!done()) Loop.Step(Clock, tickSeconds);
        }
    }

    private string LastLog() => string.Join(" | ", Logs.TakeLast(6).Select(l => l.text));

    public override void Dispose()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }
}
