using System.Buffers.Binary;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// The scripts' side of the game socket: it keeps the current connection, ticks it every frame, frames what scripts send
/// and calls one script function for every connection event and every received message.
/// </summary>
[LuaExport]
public sealed class NetworkManager : Behaviour
{
    /// <summary>The game socket service, once the launch has added it; nil before.</summary>
    public static NetworkManager? Instance;

    static NetworkManager() => ProcessState.OnReset(() => Instance = null);

    internal GameSocket? m_Socket;
    internal LuaFunction? m_LuaCb;

    /// <summary>Sees every event handed to the scripts, as (event, id, body); for tools that watch the traffic.</summary>
    internal Action<NetEvent, int, ReadOnlySpan<byte>>? Observer;

    protected override void OnCreated() => Instance = this;

    /// <summary>The script function that receives every event: (e, pbid) or (e, pbid, data).</summary>
    public void RegisterLuaFunction(LuaFunction? luacb)
    {
        if (!ReferenceEquals(m_LuaCb, luacb)) m_LuaCb?.Dispose();
        m_LuaCb = luacb;
    }

    /// <summary>Drops any current connection and starts a new one with a fresh receive buffer.</summary>
    public void ConnectServer(string host, int port)
    {
        m_Socket?.Dispose();
        m_Socket = new GameSocket();
        m_Socket.ConnectServer(host, port);
    }

    /// <summary>Sends one frame: length, id, body. Does nothing unless connected.</summary>
    public void Send(int pbid, byte[]? data) => Send(pbid, (ReadOnlySpan<byte>)data);

    internal void Send(int pbid, ReadOnlySpan<byte> data)
    {
        var socket = m_Socket;
        if (socket == null || !socket.IsConnected()) return;
        int len = data.Length;
        var frame = socket.m_ByteCache.ApplyFitCache(len + 6, 512);
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)(len + 2));
        frame[4] = (byte)((pbid >> 8) & 0xFF);
        frame[5] = (byte)(pbid & 0xFF);
        data.CopyTo(frame.AsSpan(6));
        socket.Write(frame, len + 6);
    }

    /// <summary>Closes the current connection; its late events reach no script.</summary>
    public void Close()
    {
        m_Socket?.Dispose();
        m_Socket = null;
    }

    /// <summary>True while the current connection is up.</summary>
    public bool IsConnected() => m_Socket?.IsConnected() ?? false;

    /// <summary>Hands one event of the current socket to the script; events of a replaced or closed socket go nowhere.</summary>
    public void OnEvent(GameSocket gameSocket, NetEvent e, int pbid, byte[]? bytes, int len) =>
        Deliver(gameSocket, e, pbid, bytes != null, bytes == null ? ReadOnlySpan<byte>.Empty : bytes.AsSpan(0, len));

    /// <summary><see cref="OnEvent"/> for bytes that lie anywhere in an array, such as a body still in the receive buffer.</summary>
    internal void Deliver(GameSocket gameSocket, NetEvent e, int pbid, bool hasBytes, ReadOnlySpan<byte> data)
    {
        if (!ReferenceEquals(gameSocket, m_Socket)) return;
        Observer?.Invoke(e, pbid, data);
        var cb = m_LuaCb;
        if (cb == null || !cb.IsAlive) return;
        if (!hasBytes) cb.Call((int)e, pbid);
        else cb.Call((int)e, pbid, data);
    }

    protected override void OnUpdate() => m_Socket?.Update();

    protected override void OnDestroyed()
    {
        Close();
        m_LuaCb?.Dispose();
        m_LuaCb = null;
        if (Instance == this) Instance = null;
    }
}
