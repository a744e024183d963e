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

    private ContentServerHost(WebApplication app, CancellationTokenSource stopping, ContentRoot root, FaultRules faults, RequestLog log, int port, int? httpsPort, CrashReportEndpoint? reports)
    {
        _reports = reports;
        _app = app;
        _stopping = stopping;
        Root = root.FullPath;
        Faults = faults;
        Log = log;
        Port = port;
        BaseUrl = $"http://127.0.0.1:{port}";
        HttpsPort = httpsPort;
        if (httpsPort != null) HttpsBaseUrl = $"https://127.0.0.1:{httpsPort}";
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    /// <summary>"https://127.0.0.1:PORT" when the server serves HTTPS, without a trailing slash.</summary>
    public string? HttpsBaseUrl { get; }

    public int? HttpsPort { get; }

    /// <summary>The served directory, links resolved.</summary>
    public string Root { get; }

    public FaultRules Faults { get; }

    private readonly CrashReportEndpoint? _reports;

    /// <summary>The crash reports stored so far, oldest first; empty without a report folder.</summary>
    public IReadOnlyList<System.Text.Json.Nodes.JsonObject> StoredReports() => _reports?.Stored() ?? [];

    public RequestLog Log { get; }

    /// <summary>
    /// Starts serving <paramref name="rootDir"/> on 127.0.0.1:<paramref name="port"/> (0 takes a free port), plain HTTP only.
    /// <paramref name="logLine"/> receives one line per finished request; <paramref name="time"/> drives rate limits and stall time-outs.
    /// </summary>
    public static Task<ContentServerHost> StartAsync(string rootDir, int port = 0, FaultRules? faults = null, Action<string>? logLine = null, TimeProvider? time = null, CancellationToken cancellationToken = default) =>
        StartAsync(new ContentServerOptions { Root = rootDir, Port = port, Faults = faults, LogLine = logLine, Time = time }, cancellationToken);

    /// <summary>Starts serving as the options say; HTTP and HTTPS answer alike.</summary>
    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        CheckPort(options.Port);
        if (options.HttpsPort is int tlsPort)
        {
            CheckPort(tlsPort);
            if (options.Certificate?.HasPrivateKey != true) throw new ArgumentException("HTTPS needs a certificate with its private key", nameof(options));
        }
        var root = new ContentRoot(options.Root);
        var faults = options.Faults ?? new FaultRules();
        var log = new RequestLog();
        var stopping = new CancellationTokenSource();
        var reports = options.ReportFolder != null ? new CrashReportEndpoint(options.ReportFolder) : null;
        var handler = new ContentRequestHandler(root, faults, log, options.LogLine, options.Time ?? TimeProvider.System, stopping.Token, reports, options.Link);

        // The empty builder reads no configuration files or variables, so nothing on the machine moves the address.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root.FullPath });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, options.Port);
            if (options.HttpsPort is int https) kestrel.Listen(IPAddress.Loopback, https, listen => listen.UseHttps(options.Certificate!));
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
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
        int? Bound(string scheme)
        {
            foreach (var address in addresses)
            {
                var uri = new Uri(address);
                if (uri.Scheme == scheme) return uri.Port;
            }
            return null;
        }
        int plain = Bound(Uri.UriSchemeHttp) ?? throw new InvalidOperationException("the server reports no HTTP address");
        return new ContentServerHost(app, stopping, root, faults, log, plain, options.HttpsPort != null ? Bound(Uri.UriSchemeHttps) : null, reports);
    }

    private static void CheckPort(int port)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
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
