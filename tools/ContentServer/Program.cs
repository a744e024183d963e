using System.Runtime.InteropServices;

namespace ContentServer;

/// <summary>Serves a content tree on 127.0.0.1 until SIGINT or SIGTERM, one log line per request.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var parsed = ServerArguments.Parse(args, out var error);
        if (parsed == null)
        {
            Console.Error.WriteLine($"ContentServer: {error}");
            Console.Error.WriteLine(ServerArguments.Usage);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext signal)
        {
            signal.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        var lines = new object();
        void Write(string line)
        {
            lock (lines) Console.Out.WriteLine(line);
        }

        ContentServerHost host;
        try
        {
            host = await ContentServerHost.StartAsync(parsed.Root, parsed.Port, logLine: Write);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"ContentServer: cannot listen on 127.0.0.1:{parsed.Port}: {e.Message}");
            return 1;
        }
        await using (host)
        {
            Write($"ContentServer: serving {host.Root} on {host.BaseUrl}");
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
                Write("ContentServer: stopping");
            }
        }
        return 0;
    }
}
