/*
 * Tests that run the real server host and talk to it over TCP with TestClient. xUnit makes a new
 * instance of the class for each test, so each has its own server, clock and log list. The clock
 * is manual: token ages and idle time change only when a test advances it. The list gathers the
 * server's log lines, which tell why a connection was closed where the client sees only the close.
 */
using System.Buffers.Binary;
using ContentServer.Tests;
using GameServer.Protocol;
using Microsoft.Extensions.Logging;

namespace GameServer.Tests;

public sealed class GameServerTests : IAsyncLifetime
{
    private readonly ManualTime _time = new();
    private readonly List<string> _log = new();
    private GameServerHost _server = null!;

    /// <summary>
    /// Unix seconds, the unit of the login time and of the server's answers. It stands still
    /// between advances, so it can be compared for exact equality.
    /// </summary>
    private long Now => _time.GetUtcNow().ToUnixTimeSeconds();

    public async Task InitializeAsync()
    {
        _time.Advance(TimeSpan.FromDays(1));
        _server = await GameServerHost.StartAsync(new GameServerOptions
        {
            LoginKey = TestClient.Key,
            IdleTimeout = TimeSpan.FromSeconds(30),
            MaxFrameSize = 4096,
            Time = _time,
        }, logging => logging.AddProvider(new ListLogger(_log)));
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private TestClient Client() => new(_server.Port);

    private bool Logged(Func<string, bool> match)
    {
        // The server logs from its own threads while a test reads. ListLogger locks this same list
        // object, so both sides share one lock.
        lock (_log) return _log.Any(match);
    }

    [Fact]
    public void A_valid_token_logs_in_with_the_greeting_and_the_servers_time()
    {
        using var c = Client();
        var resp = c.Login("aki", Now - 30);
        Assert.Equal(0, resp.Code);
        Assert.Equal(Now, resp.ServerTime);
        Assert.Contains("aki", resp.Greeting);
        Assert.True(Logged(l => l.Contains("logged in as aki")));
    }

    /// <summary>
    /// The second value is added to the current time, so -301 is a token just over five minutes old
    /// and 400 is one from the future, which is refused with the same message. The first row signs
    /// with another key; the last is signed correctly but names no account. The texts must match
    /// the server's word for word.
    /// </summary>
    public static TheoryData<string, long, string, string> Refusals => new()
    {
        { "aki", 0, "ffffffffffffffffffffffffffffffff", "登录凭证校验失败" },
        { "aki", -301, TestClient.Key, "登录凭证已过期" },
        { "aki", 400, TestClient.Key, "登录凭证已过期" },
        { "", 0, TestClient.Key, "账号无效" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_token_that_does_not_check_out_is_refused_and_the_client_stays_logged_out(string account, long age, string key, string why)
    {
        using var c = Client();
        var resp = c.Login(account, Now + age, key);
        Assert.Equal(1, resp.Code);
        Assert.Equal(why, resp.Message);
        // A refusal leaves the connection open, so the chat message gets an error answer instead
        // of a close.
        c.Send(MsgId.ChatSend, new ChatSend { Text = "let me in" });
        Assert.Equal(401, c.Expect(MsgId.ErrorPush, ErrorPush.Parser).Code);
        // The token is never logged.
        var token = LoginCheck.Sign(account, Now + age, key);
        Assert.False(Logged(l => l.Contains(token, StringComparison.Ordinal)));
    }

    [Fact]
    public void Chat_goes_to_every_logged_in_client_and_heartbeats_answer_with_the_time()
    {
        using var a = Client();
        using var b = Client();
        using var outsider = Client();
        a.Login("aki", Now);
        b.Login("ben", Now);
        a.Send(MsgId.ChatSend, new ChatSend { Text = "  hello  " });
        // The sender gets its own message back too, with the outer spaces trimmed. Reading both
        // pushes first makes sure the chat was handed out before the outsider asks for its
        // heartbeat.
        foreach (var c in new[] { a, b })
        {
            var push = c.Expect(MsgId.ChatPush, ChatPush.Parser);
            Assert.Equal(("aki", "hello"), (push.From, push.Text));
        }
        outsider.Send(MsgId.HeartbeatReq, new HeartbeatReq());
        // The outsider got no chat: its next frame is the heartbeat's answer.
        Assert.Equal(Now, outsider.Expect(MsgId.HeartbeatResp, HeartbeatResp.Parser).ServerTime);
    }

    /// <summary>
    /// The length counts the two id bytes, so 0 and 1 are too short for any frame. 4097 is one
    /// above the configured maximum, and 0xFFFFFFFF would turn into -1 if read as a signed number.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(1u)]
    [InlineData(4097u)]
    [InlineData(0xFFFFFFFFu)]
    public void A_bad_frame_closes_that_client_only_with_a_log_line(uint length)
    {
        using var bad = Client();
        using var good = Client();
        good.Login("ben", Now);
        var frame = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(frame, length);
        bad.SendRaw(frame);
        Assert.Null(bad.Read());
        Assert.True(Logged(l => l.Contains($"bad frame (length {length}")));
        good.Send(MsgId.HeartbeatReq, new HeartbeatReq());
        good.Expect(MsgId.HeartbeatResp, HeartbeatResp.Parser);
    }

    [Fact]
    public void A_body_that_does_not_parse_closes_the_client_and_an_unknown_id_is_answered()
    {
        using var c = Client();
        c.Login("aki", Now);
        c.Send((MsgId)4242, new HeartbeatReq());
        Assert.Equal(404, c.Expect(MsgId.ErrorPush, ErrorPush.Parser).Code);
        // Length 4 covers the two id bytes and a two-byte body. In that body 0x0A opens field 1 as
        // length-delimited and 0x05 promises five bytes, but none follow, so parsing must fail.
        c.SendRaw([0, 0, 0, 4, 0x04, 0x4D, 0x0A, 0x05]);
        Assert.Null(c.Read());
        Assert.True(Logged(l => l.Contains("does not parse")));
    }

    [Fact]
    public void Map_and_battle_data_come_back_and_results_count_wins()
    {
        using var c = Client();
        c.Login("aki", Now);
        c.Send(MsgId.MapReq, new MapReq());
        Assert.Equal("town", c.Expect(MsgId.MapResp, MapResp.Parser).Map);
        c.Send(MsgId.BattleReq, new BattleReq { Stage = 3 });
        var battle = c.Expect(MsgId.BattleResp, BattleResp.Parser);
        Assert.Equal(3, battle.Stage);
        Assert.NotEmpty(battle.Enemies);
        c.Send(MsgId.BattleResult, new BattleResult { Stage = 3, Win = true });
        Assert.Equal(1, c.Expect(MsgId.BattleResultAck, BattleResultAck.Parser).TotalWins);
    }

    /// <summary>
    /// Each frame restarts the idle time: 20 and 20 seconds add up to more than 30 but pass because
    /// of the heartbeat between them, while 31 in one go does not. Waiting for each answer before
    /// advancing ensures that the server has handled the frame at the old time.
    /// </summary>
    [Fact]
    public void A_client_that_stays_silent_past_the_idle_time_is_disconnected()
    {
        using var c = Client();
        c.Login("aki", Now);
        _time.Advance(TimeSpan.FromSeconds(20));
        c.Send(MsgId.HeartbeatReq, new HeartbeatReq());
        c.Expect(MsgId.HeartbeatResp, HeartbeatResp.Parser);
        _time.Advance(TimeSpan.FromSeconds(20));
        c.Send(MsgId.HeartbeatReq, new HeartbeatReq());
        c.Expect(MsgId.HeartbeatResp, HeartbeatResp.Parser);
        _time.Advance(TimeSpan.FromSeconds(31));
        Assert.Null(c.Read());
        Assert.True(Logged(l => l.Contains("sent nothing for 30 s")));
    }

    /// <summary>
    /// One object serves as provider and as logger for all categories, so the lines land in a
    /// single list in the order they were written.
    /// </summary>
    private sealed class ListLogger(List<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (lines) lines.Add(formatter(state, exception));
        }

        public void Dispose() { }
    }
}
