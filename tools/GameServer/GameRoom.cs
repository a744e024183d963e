using System.Collections.Concurrent;
using GameServer.Protocol;

namespace GameServer;

/// <summary>Everyone connected; chat goes to every logged-in client.</summary>
public sealed class GameRoom
{
    private readonly ConcurrentDictionary<string, GameSession> _sessions = new();

    public int Count => _sessions.Count;

    public void Join(GameSession s) => _sessions[s.Id] = s;

    public void Leave(GameSession s) => _sessions.TryRemove(s.Id, out _);

    public int LoggedIn => _sessions.Values.Count(s => s.LoggedIn);

    /// <summary>Closes every connection, so clients learn at once that the server goes away.</summary>
    public void CloseAll()
    {
        foreach (var s in _sessions.Values) s.Close();
    }

    public async Task BroadcastAsync(MsgId id, Google.Protobuf.IMessage message)
    {
        foreach (var s in _sessions.Values)
            if (s.LoggedIn) await s.SendAsync(id, message).ConfigureAwait(false);
    }
}
