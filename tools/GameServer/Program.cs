/*
 * Starts the game server from the command line and a settings file and keeps it running until
 * shutdown. It exits with 2 for bad arguments or settings, 1 when it cannot listen, and 0 after a
 * normal stop.
 */
using Game;
using GameServer;

// The demo's game server: "--settings FILE" (default settings/build.json) names its address (servers.gameServer) and
// the login key; "--port N" overrides the port.
string settingsFile = Path.Combine("settings", "build.json");
// Stays null without --port, so that an explicit 0 still overrides the settings and picks a free
// port.
int? port = null;
for (int i = 0; i < args.Length; i++)
{
    // For --port, i moves on only once the value has passed, so the message for "--port 70000"
    // names "--port" and not the number.
    if (args[i] == "--settings" && i + 1 < args.Length) settingsFile = args[++i];
    else if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535) { port = p; i++; }
    else
    {
        Console.Error.WriteLine($"unknown argument {args[i]}; usage: GameServer [--settings FILE] [--port N]");
        return 2;
    }
}

BuildSettings settings;
try
{
    settings = BuildSettings.Load(settingsFile);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
{
    Console.Error.WriteLine("cannot read the settings: " + e.Message);
    return 2;
}
if (!ServerAddress.TryParse(settings.Servers.GameServer, out var host, out var settingsPort))
{
    Console.Error.WriteLine($"servers.gameServer \"{settings.Servers.GameServer}\" is not host:port");
    return 2;
}

var options = new GameServerOptions
{
    Host = host,
    Port = port ?? settingsPort,
    LoginKey = settings.Keys.PackageSignKey,
    MaxFrameSize = settings.Net.MaxFrameSize,
};
try
{
    await using var server = await GameServerHost.StartAsync(options);
    Console.WriteLine($"game server on {options.Host}:{server.Port}");
    await server.WaitForShutdownAsync();
}
catch (IOException e)
{
    Console.Error.WriteLine($"cannot listen on {options.Host}:{options.Port}: {e.Message}");
    return 1;
}
return 0;
