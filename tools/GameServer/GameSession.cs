using System.IO.Pipelines;
using Google.Protobuf;
using GameServer.Protocol;
using Microsoft.AspNetCore.Connections;

namespace GameServer;

/// <summary>One connected client: who it logged in as, and its side of the connection, which the room writes to as well.</summary>
public sealed class GameSession(ConnectionContext connection)
{
    private readonly SemaphoreSlim _write = new(1, 1);

    public string Id => connection.ConnectionId;
    public string Remote => connection.RemoteEndPoint?.ToString() ?? "?";
    public string? Account { get; set; }
    public bool LoggedIn => Account != null;
    public int Wins { get; set; }

    /// <summary>Sends one message as a frame; frames from the room and from replies never interleave.</summary>
    public async ValueTask SendAsync(MsgId id, IMessage message)
    {
        var body = message.ToByteArray();
        await _write.WaitAsync().ConfigureAwait(false);
        try
        {
            Frames.Write(connection.Transport.Output, (int)id, body);
            await connection.Transport.Output.FlushAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or ConnectionResetException or IOException)
        {
            // The client is gone; its own loop ends and leaves the room.
        }
        finally
        {
            _write.Release();
        }
    }

    public void Close() => connection.Abort(new ConnectionAbortedException("closed by the game server"));
}
