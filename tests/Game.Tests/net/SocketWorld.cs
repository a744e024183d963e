using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using LuaBridge;

namespace Game.Tests;

/// <summary>
/// A game world with the network component, a script that records every event it is handed, and a peer that stands in
/// for the game server on a free port of 127.0.0.1.
/// </summary>
public sealed class SocketWorld : GameWorld
{
    public readonly NetworkManager Net;
    public readonly LuaState Lua;
    public readonly TcpListener Listener;
    private TcpClient? _peer;

    public SocketWorld(NetSettings? net = null, int backlog = 16)
    {
        if (net != null) BuildSettings.Current.Net = net;
        Listener = new TcpListener(IPAddress.Loopback, 0);
        Listener.Start(backlog);
        Lua = new LuaState();
        Lua.Log += (level, text) => Log.Error(text);
        Lua.DoString("""
            events = {}
            function onEvent(e, id, data)
              events[#events + 1] = e .. ":" .. id .. (data == nil and "" or ":" .. (data:gsub("\n", " / ")))
              if throwOn == id then error("script fault on " .. id) end
              if closeOn == id then Game.NetworkManager.Instance:Close() end
            end
            """);
        Game.LuaGenerated.LuaBindings.Register(Lua);
        Net = new SceneObject("Main").AddComponent<NetworkManager>();
        Net.RegisterLuaFunction(Lua.GetFunction("onEvent"));
    }

    public int Port => ((IPEndPoint)Listener.LocalEndpoint).Port;

    /// <summary>What the script was handed, in order: "e:id" or "e:id:data".</summary>
    public List<string> Events
    {
        get
        {
            var r = Lua.DoStringResults("return table.concat(events, '\\n')");
            var all = (string?)r.FirstOrDefault() ?? "";
            return all.Length == 0 ? new List<string>() : all.Split('\n').ToList();
        }
    }

    public void Connect(string? host = null)
    {
        Net.ConnectServer(host ?? "127.0.0.1", Port);
        _peer = Listener.AcceptTcpClient();
        StepUntil(() => Net.IsConnected() && Events.Contains("1:0"));
    }

    public NetworkStream Peer => _peer!.GetStream();

    public void ClosePeer() => _peer!.Close();

    /// <summary>
    /// Steps frames (a millisecond of clock each) until the condition holds; between frames it waits, up to a bound,
    /// for the socket's worker threads to post something.
    /// </summary>
    public void StepUntil(Func<bool> done, int frames = 500)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return;
            var socket = Net.m_Socket;
            if (socket != null) SpinWait.SpinUntil(() => socket.PendingEvents > 0, 20);
            Loop.Step(Clock, 0.001f);
        }
        Assert.True(done(), "the condition did not come true; events: " + string.Join(" | ", Events));
    }

    /// <summary>Steps until the receive buffer of the current socket holds <paramref name="end"/> bytes.</summary>
    public void StepUntilReceived(int end) => StepUntil(() => Net.m_Socket!.m_BufferRightPos == end || Net.m_Socket.m_BufferLeftPos == 0 && Net.m_Socket.m_BufferRightPos == 0 && end == 0);

    public static byte[] Frame(int id, string body) => Frame(id, Encoding.UTF8.GetBytes(body));

    public static byte[] Frame(int id, byte[] body)
    {
        var f = new byte[6 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(f, (uint)(body.Length + 2));
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), (ushort)id);
        body.CopyTo(f, 6);
        return f;
    }

    /// <summary>Reads one whole frame the game sent: (id, body).</summary>
    public (int Id, byte[] Body) ReadFrame()
    {
        var head = new byte[6];
        Peer.ReadExactly(head);
        int n = (int)BinaryPrimitives.ReadUInt32BigEndian(head);
        var body = new byte[n - 2];
        Peer.ReadExactly(body);
        return (BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(4)), body);
    }

    public override void Dispose()
    {
        Net.Close();
        _peer?.Dispose();
        Listener.Stop();
        Lua.Dispose();
        base.Dispose();
    }
}
