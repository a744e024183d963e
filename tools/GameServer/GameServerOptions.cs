namespace GameServer;

/// <summary>What the game server needs to know: where it listens, how it checks logins, its limits and its clock.</summary>
public sealed class GameServerOptions
{
    public string Host { get; init; } = "127.0.0.1";
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }
    /// <summary>The key login tokens are signed with; never logged.</summary>
    public string LoginKey { get; init; } = "";
    /// <summary>How far a token's time may be from the server's.</summary>
    public TimeSpan LoginWindow { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>A client that sends nothing for this long is disconnected.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);
    public long MaxFrameSize { get; init; } = 16 * 1024 * 1024;
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
