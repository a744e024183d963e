/*
 * Serves a client connection from connect to close. OnConnectedAsync puts a session into the room,
 * then reads the pipe, cuts complete frames and hands them one at a time to HandleAsync, which
 * dispatches on the message id. Login and heartbeat are open to anyone; other messages need the
 * account that LoginAsync stores in the session. Replies go out through GameSession.SendAsync,
 * which broadcasts started by other connections use as well. However the loop ends, the finally
 * block takes the session out of the room and completes both pipes.
 */
using System.Buffers;
using System.IO.Pipelines;
using Google.Protobuf;
using GameServer.Protocol;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace GameServer;

/// <summary>
/// One client's connection, read from its pipe frame by frame: login with a checked token, heartbeat, chat relayed to
/// the room, the player's map and battle data. A bad frame closes this client only; so does silence past the idle time.
/// </summary>
public sealed class GameConnectionHandler(GameServerOptions options, GameRoom room, ILogger<GameConnectionHandler> log) : ConnectionHandler
{
    /// <summary>
    /// Holds only the key, the window and the clock and nothing about a client, so connections can
    /// share it.
    /// </summary>
    private readonly LoginCheck _login = new(options.LoginKey, options.LoginWindow, options.Time);

    /// <summary>
    /// The connection lives as long as this task, so returning from here is what closes the client.
    /// </summary>
    public override async Task OnConnectedAsync(ConnectionContext connection)
    {
        var session = new GameSession(connection);
        // The session joins before it has logged in, so that CloseAll reaches it too; broadcasts
        // and the online count filter on LoggedIn themselves.
        room.Join(session);
        log.LogInformation("client {Remote} connected", session.Remote);
        using var idle = new CancellationTokenSource(options.IdleTimeout, options.Time);
        var input = connection.Transport.Input;
        try
        {
            while (true)
            {
                ReadResult read;
                // The filter takes only a cancellation that the idle timer caused; any other one
                // is passed on to the caller.
                try { read = await input.ReadAsync(idle.Token); }
                catch (OperationCanceledException) when (idle.IsCancellationRequested)
                {
                    log.LogInformation("client {Remote} ({Account}) sent nothing for {Seconds} s: closing", session.Remote, session.Account ?? "not logged in", options.IdleTimeout.TotalSeconds);
                    return;
                }
                var buffer = read.Buffer;
                bool keep = true;
                // One read can bring several frames, or only part of one. TryRead moves the start
                // of the buffer past each frame it cuts and leaves it alone when it needs more
                // bytes.
                while (keep)
                {
                    var result = Frames.TryRead(ref buffer, options.MaxFrameSize, out int id, out var body, out long length);
                    if (result == Frames.Result.NeedMore) break;
                    if (result == Frames.Result.Bad)
                    {
                        log.LogWarning("client {Remote} sent a bad frame (length {Length}, allowed 2 to {Max}): closing it", session.Remote, length, options.MaxFrameSize);
                        return;
                    }
                    // Only a complete frame restarts the timer. With a limit of 30 s, a client
                    // that sends part of a frame after 29 s and nothing more is still closed at 30
                    // s.
                    idle.CancelAfter(options.IdleTimeout);
                    // The body points into the pipe's own memory, so it must be used before
                    // AdvanceTo below gives that memory back. Awaiting here also keeps replies in
                    // the order of the requests.
                    keep = await HandleAsync(session, id, body);
                }
                // Whole frames are consumed up to buffer.Start, and everything is marked as
                // examined. Without the second position, ReadAsync would return the same partial
                // frame at once and the loop would spin until the rest arrived.
                input.AdvanceTo(buffer.Start, buffer.End);
                if (!keep) return;
                // Tested only after the buffer was worked through, so frames sent just before the
                // client closed its side are still handled. An incomplete one at the end is
                // dropped.
                if (read.IsCompleted) return;
            }
        }
        catch (Exception e) when (e is ConnectionResetException or IOException or ConnectionAbortedException)
        {
        }
        finally
        {
            // Leaving comes first, so that later broadcasts no longer find the session when its
            // output is completed.
            room.Leave(session);
            log.LogInformation("client {Remote} left", session.Remote);
            await input.CompleteAsync();
            await connection.Transport.Output.CompleteAsync();
        }
    }

    /// <summary>
    /// Throws InvalidProtocolBufferException on a malformed body, which HandleAsync turns into a
    /// closed connection. An empty body is valid and gives a message with default values.
    /// </summary>
    private static T Parse<T>(MessageParser<T> parser, ReadOnlySequence<byte> body) where T : IMessage<T> => parser.ParseFrom(body);

    /// <summary>Answers one message; false closes the connection.</summary>
    private async ValueTask<bool> HandleAsync(GameSession s, int id, ReadOnlySequence<byte> body)
    {
        try
        {
            switch ((MsgId)id)
            {
                case MsgId.LoginReq:
                    await LoginAsync(s, Parse(LoginReq.Parser, body));
                    return true;
                case MsgId.HeartbeatReq:
                    // The result is not needed; parsing makes a malformed heartbeat close the
                    // connection like any other malformed message.
                    Parse(HeartbeatReq.Parser, body);
                    await s.SendAsync(MsgId.HeartbeatResp, new HeartbeatResp { ServerTime = Now });
                    return true;
            }
            // Unknown ids stop here as well, so before login they are answered with 401 and not
            // 404. The body is not parsed and the connection stays open.
            if (!s.LoggedIn)
            {
                await s.SendAsync(MsgId.ErrorPush, new ErrorPush { Code = 401, Message = "请先登录" });
                return true;
            }
            switch ((MsgId)id)
            {
                case MsgId.ChatSend:
                    await ChatAsync(s, Parse(ChatSend.Parser, body));
                    return true;
                case MsgId.MapReq:
                    await s.SendAsync(MsgId.MapResp, Map(Parse(MapReq.Parser, body)));
                    return true;
                case MsgId.BattleReq:
                    await s.SendAsync(MsgId.BattleResp, Battle(Parse(BattleReq.Parser, body)));
                    return true;
                case MsgId.BattleResult:
                    var result = Parse(BattleResult.Parser, body);
                    // Counted before the reply is built, so TotalWins includes this battle. The
                    // count lives in the session and starts at 0 with each connection.
                    if (result.Win) s.Wins++;
                    await s.SendAsync(MsgId.BattleResultAck, new BattleResultAck { Reward = result.Win ? 100 : 10, TotalWins = s.Wins });
                    return true;
            }
            log.LogWarning("client {Remote} sent the unknown message id {Id}", s.Remote, id);
            await s.SendAsync(MsgId.ErrorPush, new ErrorPush { Code = 404, Message = "unknown message " + id });
            return true;
        }
        catch (InvalidProtocolBufferException e)
        {
            log.LogWarning("client {Remote} sent message {Id} that does not parse ({Error}): closing it", s.Remote, (MsgId)id, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Unix seconds from the same clock that the login check and the idle timer use, so a replaced
    /// TimeProvider moves all three together.
    /// </summary>
    private long Now => options.Time.GetUtcNow().ToUnixTimeSeconds();

    private async ValueTask LoginAsync(GameSession s, LoginReq req)
    {
        // Null means accepted; any other text goes to the client as it is. A refused client stays
        // connected and can try again.
        var refusal = _login.Refusal(req);
        if (refusal != null)
        {
            // The token itself is never logged.
            log.LogWarning("client {Remote} failed to log in as {Account}: {Why}", s.Remote, req.Account, refusal);
            await s.SendAsync(MsgId.LoginResp, new LoginResp { Code = 1, Message = refusal, ServerTime = Now });
            return;
        }
        // Setting the account is what makes LoggedIn true. It comes before the reply so that
        // Online counts this client too: the first one to log in sees 1.
        s.Account = req.Account;
        log.LogInformation("client {Remote} logged in as {Account}", s.Remote, req.Account);
        await s.SendAsync(MsgId.LoginResp, new LoginResp
        {
            Code = 0,
            Message = "ok",
            ServerTime = Now,
            PlayerName = req.Account,
            Level = 12,
            Greeting = "欢迎来到晨曦之谷，" + req.Account + "！",
            Online = room.LoggedIn,
        });
    }

    private async ValueTask ChatAsync(GameSession s, ChatSend chat)
    {
        // Trimming comes first, so a text of spaces only is dropped without an answer, and the
        // limit of 200 characters does not count outer spaces.
        var text = chat.Text.Trim();
        if (text.Length == 0) return;
        if (text.Length > 200) text = text[..200];
        // The sender is logged in, so it gets its own line back as a ChatPush too. Its next frame
        // waits until the room has gone through the sessions.
        await room.BroadcastAsync(MsgId.ChatPush, new ChatPush { From = s.Account!, Text = text, Time = Now });
    }

    /// <summary>
    /// Only the map's name depends on the request; the position and the figures are the same for
    /// every name.
    /// </summary>
    private static MapResp Map(MapReq req) => new()
    {
        Map = string.IsNullOrEmpty(req.Map) ? "town" : req.Map,
        X = 12.5f,
        Z = -4f,
        Npcs = { new Npc { Name = "铁匠", X = 3, Z = 8 }, new Npc { Name = "旅店老板", X = -6, Z = 2 } },
    };

    // Cells count along the board's rows of eight: row * 8 + column. The heroes stand on the left, the foes on the right.
    private static BattleResp Battle(BattleReq req) => new()
    {
        Stage = req.Stage,
        Allies =
        {
            new Unit { Name = "艾琳", Hp = 30, Attack = 13, Cell = 17 }, new Unit { Name = "白夜", Hp = 24, Attack = 13, Cell = 8 },
            new Unit { Name = "卡洛斯", Hp = 24, Attack = 13, Cell = 24 },
        },
        Enemies =
        {
            new Unit { Name = "沙虫王", Hp = 26, Attack = 5, Cell = 22 }, new Unit { Name = "沙虫", Hp = 14, Attack = 5, Cell = 15 },
            new Unit { Name = "岩蜥", Hp = 14, Attack = 6, Cell = 31 },
        },
    };
}
