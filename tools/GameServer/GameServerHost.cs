/*
 * Runs the game server as a web application with one raw TCP endpoint. StartAsync builds the
 * application, registers the options and the room for the connection handler, starts listening and
 * only then returns a host, so a caller never holds one that is not started. Disposing the host
 * stops the application, which closes the clients through the room.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace GameServer;

/// <summary>The game server on Kestrel: a TCP endpoint whose connections the game connection handler serves.</summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private GameServerHost(WebApplication app, GameRoom room)
    {
        _app = app;
        Room = room;
    }

    public GameRoom Room { get; }

    /// <summary>The port it listens on (the real one when the options asked for any free port).</summary>
    public int Port { get; private set; }

    public static async Task<GameServerHost> StartAsync(GameServerOptions options, Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (logging != null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // Made here and not by the container, because the shutdown hook and the host need the same
        // instance that the handlers get.
        var room = new GameRoom();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(room);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Parse(options.Host), options.Port, l => l.UseConnectionHandler<GameConnectionHandler>());
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        var app = builder.Build();
        // Runs before Kestrel waits for open connections to end; without it, connected clients
        // could hold up the stop until the 5 s timeout.
        app.Lifetime.ApplicationStopping.Register(room.CloseAll);
        var host = new GameServerHost(app, room);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host.Port = new Uri(address).Port;
        return host;
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
