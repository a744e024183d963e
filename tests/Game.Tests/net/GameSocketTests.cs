/*
 * Drives the network component over real loopback connections and checks framing, size limits,
 * connection failures, replacement and sending. SocketWorld supplies the listener, the peer that
 * plays the server, and a Lua callback that records each event as "e:id" or "e:id:data". A usual
 * test connects, which leaves "0:0" and "1:0" in the list, writes bytes from the peer, steps
 * frames until a condition holds and compares the tail of the list. On the wire a frame is a
 * four-byte big-endian length that counts the id and body, a two-byte id, then the body.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Game.Tests;

public class GameSocketTests
{
    /// <summary>
    /// SocketWorld puts this very object into the current build settings, so the tests that share
    /// it must not change its values.
    /// </summary>
    private static readonly NetSettings OneReadPerFrame = new() { ReceiveBudget = 0 };

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(256 * 1024)]
    public void Frames_split_at_every_byte_boundary_reach_the_script_whole_and_in_order(int budget)
    {
        using var w = new SocketWorld(new NetSettings { ReceiveBudget = budget });
        w.Connect();
        // The three frames take 11, 6 and 12 bytes, 29 in all, so the loop tries the 28 cuts from
        // 1 to 28, inside lengths, ids and bodies as well as between frames.
        var stream = Concat(SocketWorld.Frame(7, "alpha"), SocketWorld.Frame(300, ""), SocketWorld.Frame(65535, "omega!"));
        // Connect has already produced two events, "0:0" and "1:0"; each round adds three more.
        int expected = 2;
        for (int split = 1; split < stream.Length; split++)
        {
            w.Peer.Write(stream, 0, split);
            // The first part has been read before the rest is sent, so the cut really falls between two reads.
            w.StepUntil(() => w.Net.m_Socket!.m_BufferRightPos - w.Net.m_Socket.m_BufferLeftPos == split - Consumed(stream, split));
            w.Peer.Write(stream, split, stream.Length - split);
            expected += 3;
            w.StepUntil(() => w.Events.Count == expected);
            // The frame with an empty body shows up as "3:300" without a second colon, because the
            // script is handed nil for it and not an empty string.
            Assert.Equal(new[] { "3:7:alpha", "3:300", "3:65535:omega!" }, w.Events.TakeLast(3));
        }
    }

    // Bytes of whole frames that lie before the cut: the parser takes them at once.
    private static int Consumed(byte[] stream, int cut)
    {
        int pos = 0;
        // Six bytes are the smallest whole frame. With a cut at 20, the first frame moves pos to
        // 11 and the second to 17; a third would need at least 23, so the result is 17 and three
        // bytes stay in the buffer.
        while (pos + 6 <= cut)
        {
            int n = (int)BinaryPrimitives.ReadUInt32BigEndian(stream.AsSpan(pos));
            if (pos + 4 + n > cut) break;
            pos += 4 + n;
        }
        return pos;
    }

    [Fact]
    public void Two_whole_frames_and_half_a_third_in_one_read_give_two_calls_in_one_frame()
    {
        using var w = new SocketWorld(OneReadPerFrame);
        w.Connect();
        var third = SocketWorld.Frame(3, "third-body");
        // The eight bytes of the third frame are its length, its id and the first two letters of
        // its body, so the parser knows its size but cannot deliver it yet.
        w.Peer.Write(Concat(SocketWorld.Frame(1, "one"), SocketWorld.Frame(2, ""), third[..8]));
        int before = w.Events.Count;
        // Stops at the first step that brings anything new. Both frames are expected right after
        // it, so they must have been delivered in the same step.
        w.StepUntil(() => w.Events.Count > before);
        Assert.Equal(new[] { "3:1:one", "3:2" }, w.Events.Skip(before));
        w.Peer.Write(third, 8, third.Length - 8);
        w.StepUntil(() => w.Events.Count == before + 3);
        Assert.Equal("3:3:third-body", w.Events[^1]);
    }

    /// <summary>
    /// A length must cover at least the two-byte id. The values with the top bit set would be
    /// negative as signed integers, yet they must be reported as too large and not as below two;
    /// 16777217 is just one over the limit.
    /// </summary>
    [Theory]
    [InlineData(0u, "msglen < 2")]
    [InlineData(1u, "msglen < 2")]
    [InlineData(0x80000000u, "msglen > 16777216")]
    [InlineData(0xFFFFFFFFu, "msglen > 16777216")]
    [InlineData(16777217u, "msglen > 16777216")]
    public void A_length_below_two_or_over_the_maximum_kills_the_connection_after_the_frames_before_it(uint length, string text)
    {
        using var w = new SocketWorld();
        w.Connect();
        var bad = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(bad, length);
        w.Peer.Write(Concat(SocketWorld.Frame(9, "ok"), bad));
        w.StepUntil(() => w.Events.Contains("2:0:" + text));
        Assert.Equal(new[] { "3:9:ok", "2:0:" + text }, w.Events.TakeLast(2));
        Assert.False(w.Net.IsConnected());
        // A dead connection sends nothing and reports nothing.
        w.Net.Send(1, [1, 2, 3]);
        w.Step(3);
        Assert.Equal("2:0:" + text, w.Events[^1]);
    }

    [Fact]
    public void The_maximum_frame_size_is_a_setting()
    {
        using var w = new SocketWorld(new NetSettings { MaxFrameSize = 1000 });
        w.Connect();
        // The limit counts the id but not the length field: 998 + 2 is exactly 1000 and passes,
        // 999 + 2 is 1001 and fails.
        w.Peer.Write(SocketWorld.Frame(1, new byte[998]));
        w.Peer.Write(SocketWorld.Frame(2, new byte[999]));
        w.StepUntil(() => w.Events.Any(e => e.StartsWith("2:")));
        Assert.Equal("3:1:".Length + 998, w.Events[^2].Length);
        Assert.Equal("2:0:msglen > 1000", w.Events[^1]);
    }

    [Fact]
    public void A_frame_larger_than_the_buffer_fails_as_too_big_and_the_next_connection_has_twice_the_buffer()
    {
        using var w = new SocketWorld(OneReadPerFrame);
        // The size is static and is taken up when a connection makes its buffer, so it has to be
        // set before Connect.
        GameSocket.BUFF_SIZE = 8192;
        w.Connect();
        // With its header the frame takes 10006 bytes: too many for 8192, but it fits the doubled
        // 16384.
        var big = SocketWorld.Frame(5, new string('x', 10000));
        w.Peer.Write(big);
        w.StepUntil(() => w.Events.Contains("2:0:too big package"));
        // The failed connection is not rescued; only the static size grows, and the frame gets
        // through once a new connection is made and the peer sends it again.
        Assert.Equal(16384, GameSocket.BUFF_SIZE);

        w.Connect();
        Assert.Equal(16384, w.Net.m_Socket!.m_Buffer.Length);
        w.Peer.Write(big);
        w.StepUntil(() => w.Events[^1].StartsWith("3:5:"));
        Assert.Equal(4 + 10000, w.Events[^1].Length);
    }

    [Fact]
    public void The_buffer_grows_only_to_what_the_largest_frame_needs()
    {
        using var w = new SocketWorld(new NetSettings { MaxFrameSize = 5000, ReceiveBudget = 0 });
        GameSocket.BUFF_SIZE = 4096;
        var largest = SocketWorld.Frame(5, new byte[4998]);
        w.Connect();
        w.Peer.Write(largest);
        w.StepUntil(() => w.Events[^1] == "2:0:too big package");
        // Doubling 4096 would give 8192. The expected size is instead the largest frame with its
        // length field, 5000 + 4, plus room for one read.
        Assert.Equal(5000 + 4 + GameSocket.READ_SIZE, GameSocket.BUFF_SIZE);
        w.Connect();
        w.Peer.Write(largest);
        // This wait is also the final check, since StepUntil fails the test when its condition
        // does not come true.
        w.StepUntil(() => w.Events[^1].StartsWith("3:5:"));
    }

    [Fact]
    public void A_connect_that_does_not_finish_times_out_after_five_seconds_and_its_late_completion_is_silent()
    {
        // A full accept queue leaves the next connect waiting; accepting one lets it finish, late.
        using var w = new SocketWorld(backlog: 0);
        using var filler = new TcpClient();
        filler.Connect(IPAddress.Loopback, w.Port);
        w.Net.ConnectServer("127.0.0.1", w.Port);
        w.Step();
        Assert.Equal(new[] { "0:0" }, w.Events);
        // Stays just short of the five-second limit, so no time-out may be reported yet; the 0.2
        // added afterwards passes it.
        w.Clock.Advance(4.9);
        w.Step();
        Assert.Single(w.Events);
        w.Clock.Advance(0.2);
        w.Step(2);
        Assert.Equal(new[] { "0:0", "2:0:Connect Timeout." }, w.Events);
        Assert.True(w.Logged("Connect Timeout."));

        // The queue frees up and the attempt ends after its time-out was reported: it tells the scripts nothing.
        using var first = w.Listener.AcceptTcpClient();
        // Taken so that the test can wait, in real time, for the connect itself to end; only then
        // do the following steps show that its result is ignored.
        var attempt = w.Net.m_Socket!.ConnectTask!;
        Assert.True(SpinWait.SpinUntil(() => attempt.IsCompleted, 5000));
        w.Step(5);
        Assert.Equal(new[] { "0:0", "2:0:Connect Timeout." }, w.Events);
        // The client of the late connection must not be kept by the socket that already gave up.
        Assert.Null(w.Net.m_Socket.m_Client);
    }

    [Fact]
    public void A_refused_connection_posts_one_exception_with_the_reason()
    {
        using var w = new SocketWorld();
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        // Read while the listener still runs, since the system chose the number. After Stop
        // nothing listens there, so the connect is refused.
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        w.Net.ConnectServer("127.0.0.1", port);
        w.StepUntil(() => w.Events.Any(e => e.StartsWith("2:")));
        // Extra steps give a second exception the chance to appear before Single counts them.
        w.Step(3);
        // A refusal that comes before the first frame drops the queued "connecting", as any failure drops what waits.
        var failure = Assert.Single(w.Events, e => e.StartsWith("2:0:"));
        Assert.Contains("Connection refused", failure);
        Assert.All(w.Events, e => Assert.True(e == "0:0" || e == failure));
    }

    [Theory]
    [InlineData("localhost", AddressFamily.InterNetwork)]
    [InlineData("127.0.0.1", AddressFamily.InterNetwork)]
    public void Names_are_resolved_and_literals_pick_their_family(string host, AddressFamily family)
    {
        using var w = new SocketWorld();
        w.Connect(host);
        Assert.Equal(family, w.Net.m_Socket!.m_Client!.Client.AddressFamily);
        // A literal address is not checked for this entry; only the name is expected to go through
        // the lookup.
        if (host == "localhost") Assert.True(w.LoggedStart("!!!OnGetHostAddresses ip: 127.0.0.1"));
    }

    [Fact]
    public void An_IPv6_literal_makes_an_IPv6_client()
    {
        using var w = new SocketWorld();
        var v6 = new TcpListener(IPAddress.IPv6Loopback, 0);
        // On a machine without IPv6 the listener cannot start, and the test then ends as passed
        // without having checked anything.
        try { v6.Start(); }
        catch (SocketException) { return; }
        try
        {
            w.Net.ConnectServer("::1", ((IPEndPoint)v6.LocalEndpoint).Port);
            // Accepted here and not through Connect, which would wait on the world's IPv4
            // listener.
            using var peer = v6.AcceptTcpClient();
            w.StepUntil(() => w.Net.IsConnected());
            Assert.Equal(AddressFamily.InterNetworkV6, w.Net.m_Socket!.m_Client!.Client.AddressFamily);
        }
        finally { v6.Stop(); }
    }

    [Fact]
    public void A_replaced_socket_delivers_nothing_and_the_new_one_starts_with_connecting()
    {
        using var w = new SocketWorld();
        w.Connect();
        var old = w.Net.m_Socket!;
        var oldPeer = w.Peer;
        oldPeer.Write(SocketWorld.Frame(1, "from the old connection"));
        // Waits without stepping, so the old connection's frame has arrived but has not been
        // handed to the script when the socket is replaced.
        SpinWait.SpinUntil(() => old.PendingEvents > 0 || old.m_BufferRightPos > 0, 2000);
        w.Net.ConnectServer("127.0.0.1", w.Port);
        using var second = w.Listener.AcceptTcpClient();
        // Two "1:0" entries are needed because the first connection already left one in the list.
        w.StepUntil(() => w.Net.IsConnected() && w.Events.Count(e => e == "1:0") == 2);
        Assert.DoesNotContain(w.Events, e => e.Contains("old connection"));
        Assert.Equal(new[] { "0:0", "1:0", "0:0", "1:0" }, w.Events);
        // The component no longer holds the old socket, so it is updated by hand to show that even
        // then it delivers nothing.
        old.Update();
        Assert.Equal(4, w.Events.Count);
    }

    [Fact]
    public void The_server_closing_its_side_delivers_what_it_sent_then_one_exception()
    {
        using var w = new SocketWorld();
        w.Connect();
        w.Peer.Write(Concat(SocketWorld.Frame(4, "last words"), SocketWorld.Frame(5, "")));
        // Closes before any frame is stepped, so the game finds the data and the end of the
        // connection together and must deliver the data first.
        w.ClosePeer();
        w.StepUntil(() => w.Events[^1].StartsWith("2:"));
        Assert.Equal(new[] { "3:4:last words", "3:5", "2:0:connection closed by server" }, w.Events.TakeLast(3));
        w.Step(10);
        Assert.Single(w.Events, e => e.StartsWith("2:"));
        Assert.False(w.Net.IsConnected());
    }

    [Fact]
    public void A_script_callback_that_fails_is_logged_and_the_next_frames_still_arrive()
    {
        using var w = new SocketWorld();
        // The Lua callback records an event before it raises the error, which is why "3:2:b" is
        // still in the list.
        w.Lua.DoString("throwOn = 2");
        w.Connect();
        w.Peer.Write(Concat(SocketWorld.Frame(1, "a"), SocketWorld.Frame(2, "b"), SocketWorld.Frame(3, "c")));
        w.StepUntil(() => w.Events.Count == 5);
        Assert.Equal(new[] { "3:1:a", "3:2:b", "3:3:c" }, w.Events.TakeLast(3));
        Assert.Contains(w.Logs, l => l.type == LogType.Error && l.text.Contains("script fault on 2"));
        Assert.True(w.Net.IsConnected());
    }

    [Fact]
    public void A_script_that_closes_the_connection_from_its_callback_gets_nothing_more()
    {
        using var w = new SocketWorld();
        w.Lua.DoString("closeOn = 2");
        w.Connect();
        w.Peer.Write(Concat(SocketWorld.Frame(1, "a"), SocketWorld.Frame(2, "b"), SocketWorld.Frame(3, "c")));
        w.StepUntil(() => w.Events.Count == 4);
        // Gives the third frame, sent in the same write, the chance to arrive wrongly after the
        // script has closed the connection.
        w.Step(5);
        Assert.Equal(new[] { "3:1:a", "3:2:b" }, w.Events.TakeLast(2));
        Assert.Null(w.Net.m_Socket);
    }

    [Fact]
    public void A_thousand_frames_go_out_whole_and_in_the_order_they_were_sent()
    {
        using var w = new SocketWorld();
        w.Connect();
        // The fixed seed gives the same sizes and bytes on every run, so a failure can be
        // repeated.
        var random = new Random(13);
        var sent = new List<byte[]>();
        for (int i = 0; i < 1000; i++)
        {
            // The upper bound is exclusive: most bodies have 0 to 599 bytes, and each hundredth
            // one may reach 69999.
            var body = new byte[random.Next(0, i % 100 == 0 ? 70000 : 600)];
            random.NextBytes(body);
            sent.Add(body);
            // No frame is stepped from here on, so the data must reach the peer without the game
            // loop's help.
            w.Net.Send(i, body);
        }
        for (int i = 0; i < 1000; i++)
        {
            var (id, body) = w.ReadFrame();
            Assert.Equal(i, id);
            Assert.Equal(sent[i], body);
        }
    }

    [Fact]
    public void Send_before_the_connection_is_up_sends_nothing()
    {
        using var w = new SocketWorld(backlog: 0);
        using var filler = new TcpClient();
        filler.Connect(IPAddress.Loopback, w.Port);
        // The first send finds no socket at all, the second one a socket that is still connecting.
        // Neither may throw.
        w.Net.Send(1, [1]);
        w.Net.ConnectServer("127.0.0.1", w.Port);
        w.Net.Send(2, [2]);
        // Checks that the message was dropped and not queued, since a queued one would go out once
        // the connection is up.
        Assert.Equal(0, w.Net.m_Socket!.m_ByteCache.Count);
        Assert.False(w.Net.IsConnected());
    }

    [Fact]
    public void Ids_and_lengths_go_out_big_endian()
    {
        using var w = new SocketWorld();
        w.Connect();
        w.Net.Send(0x1234, Encoding.ASCII.GetBytes("hey"));
        w.Net.Send(65535, []);
        // The first frame takes 4 + 2 + 3 bytes and the second, without a body, 4 + 2. Their
        // length fields hold 5 and 2, as they leave themselves out.
        var head = new byte[9 + 6];
        w.Peer.ReadExactly(head);
        Assert.Equal(new byte[] { 0, 0, 0, 5, 0x12, 0x34, (byte)'h', (byte)'e', (byte)'y', 0, 0, 0, 2, 0xFF, 0xFF }, head);
    }
}
