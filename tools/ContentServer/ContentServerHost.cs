using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace ContentServer;

/// <summary>
/// A running content server on 127.0.0.1: serves the files below a root, keeps a request log and takes
/// fault rules while it runs. Tests start one in-process on a free port.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping;
    private int _disposed;

    private ContentServerHost(WebApplication app, CancellationTokenSource stopping, ContentRoot root, FaultRules faults, RequestLog log, int port)
    {
        _app = app;
        _stopping = stopping;
        Root = root.FullPath;
        Faults = faults;
        Log = log;
        Port = port;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    /// <summary>The served directory, links resolved.</summary>
    public string Root { get; }

    public FaultRules Faults { get; }

    public RequestLog Log { get; }

    /// <summary>
    /// Starts serving <paramref name="rootDir"/> on 127.0.0.1:<paramref name="port"/> (0 takes a free port).
    /// <paramref name="logLine"/> receives one line per finished request; <paramref name="time"/> drives rate limits and stall time-outs.
    /// </summary>
    public static async Task<ContentServerHost> StartAsync(string rootDir, int port = 0, FaultRules? faults = null, Action<string>? logLine = null, TimeProvider? time = null, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var root = new ContentRoot(rootDir);
        faults ??= new FaultRules();
        var log = new RequestLog();
        var stopping = new CancellationTokenSource();
        var handler = new ContentRequestHandler(root, faults, log, logLine, time ?? TimeProvider.System, stopping.Token);

        // The empty builder reads no configuration files or variables, so nothing on the machine moves the address.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root.FullPath });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Listen(IPAddress.Loopback, port);
        });
        builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = TimeSpan.FromSeconds(5));
        var app = builder.Build();
        app.Run(handler.HandleAsync);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            stopping.Dispose();
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            ?? throw new InvalidOperationException("the server reports no address");
        int bound = new Uri(addresses.First()).Port;
        return new ContentServerHost(app, stopping, root, faults, log, bound);
    }

    /// <summary>Completes when the server stops, by <see cref="DisposeAsync"/> or by the token.</summary>
    public Task WaitForShutdownAsync(CancellationToken token = default) => _app.WaitForShutdownAsync(token);

    /// <summary>Stops serving: held and slowed responses end at once, then the listener closes.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _stopping.CancelAsync();
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            _stopping.Dispose();
        }
    }
}
