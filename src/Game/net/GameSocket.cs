using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// One TCP connection to the game server: name resolution, a connect with a time-out, a receive buffer cut into frames
/// (4-byte big-endian length, 2-byte big-endian id, body) and ordered asynchronous writes. Completions run on pool
/// threads and only record results under the socket's lock; the main thread's <see cref="Update"/> hands them on.
/// </summary>
public sealed class GameSocket : IDisposable
{
    /// <summary>One queued event, recycled through <see cref="s_EventCache"/>.</summary>
    public sealed class EventInfo
    {
        public NetEvent e;
        public int readlen;
        public byte[]? bytes;
    }

    /// <summary>Shared by every socket; guarded by its own lock, since pool threads take records too.</summary>
    public static readonly ObjectPool<EventInfo> s_EventCache = new(() => new EventInfo());

    public const int DefaultBufferSize = 0x100000;

    /// <summary>Receive buffer size for sockets made from now on; doubled by "too big package", up to what a largest frame needs.</summary>
    public static int BUFF_SIZE = DefaultBufferSize;

    /// <summary>Bytes one read asks for.</summary>
    public static int READ_SIZE = 2048;

    // A budgeted tick reads in larger pieces; what scripts and peers see does not change with the read size.
    private const int BudgetReadSize = 64 * 1024;
    private const int HeaderSize = 6;

    internal string? m_Host;
    internal int m_Port;
    internal TcpClient? m_Client;
    internal ConnectState m_ConnectState;
    internal readonly ArrayCache<byte> m_ByteCache = new(4);
    internal readonly byte[] m_Buffer;
    internal int m_BufferLeftPos;
    internal int m_BufferRightPos;
    internal bool m_IsReading;
    internal float m_LastConnectTime;
    internal float m_ConnectTimeout = 5;
    internal NetworkStream? m_NetworkStream;
    private readonly Action m_OnRead;
    private readonly Action m_OnWrite;
    private readonly Queue<EventInfo> m_Events = new();

    private readonly long _maxFrame;
    private readonly int _budget;
    private ConfiguredValueTaskAwaitable<int>.ConfiguredValueTaskAwaiter _pendingRead;
    private ConfiguredValueTaskAwaitable.ConfiguredValueTaskAwaiter _pendingWrite;
    private readonly Queue<(byte[] Bytes, int Length)> _writes = new();
    private bool _writing;
    private bool _disposed;
    private bool _closedByPeer;
    // Frames and notices cut under the lock, handed to the scripts after it is released. A frame's body stays where it
    // arrived in the receive buffer until then: the buffer is neither compacted nor rewound while any is waiting.
    private readonly List<Ready> _ready = new();
    private int _inBuffer;

    private readonly record struct Ready(NetEvent Event, int Pbid, byte[]? Bytes, int Offset, int Length);

    static GameSocket() => ProcessState.OnReset(() =>
    {
        BUFF_SIZE = DefaultBufferSize;
        READ_SIZE = 2048;
    });

    public GameSocket() : this(BuildSettings.Current.Net) { }

    internal GameSocket(NetSettings settings)
    {
        _maxFrame = settings.MaxFrameSize > 2 ? settings.MaxFrameSize : 2;
        _budget = Math.Max(0, settings.ReceiveBudget);
        m_Buffer = new byte[BUFF_SIZE];
        m_OnRead = OnRead;
        m_OnWrite = OnWrite;
    }

    /// <summary>Largest receive buffer worth having: a largest frame with its length field, and room for one more read.</summary>
    private long BufferCap => _maxFrame + 4 + READ_SIZE;

    public bool IsConnected() => m_ConnectState == ConnectState.Connected;
    public bool IsConnecting() => m_ConnectState == ConnectState.Connecting;

    public void SetState(ConnectState state)
    {
        lock (this) m_ConnectState = state;
    }

    /// <summary>The connect attempt with its completion, for watching it end.</summary>
    internal System.Threading.Tasks.Task? ConnectTask { get; private set; }

    /// <summary>Number of events waiting for the main thread.</summary>
    internal int PendingEvents
    {
        get { lock (this) return m_Events.Count; }
    }

    internal static EventInfo NewEventInfo(NetEvent e, int readlen) => NewEventInfo(e, null, readlen);

    internal static EventInfo NewEventInfo(NetEvent e, byte[]? bytes) => NewEventInfo(e, bytes, 0);

    internal static EventInfo NewEventInfo(NetEvent e, byte[]? bytes, int readlen)
    {
        EventInfo info;
        lock (s_EventCache) info = s_EventCache.New();
        info.e = e;
        info.bytes = bytes;
        info.readlen = readlen;
        return info;
    }

    private static void Recycle(EventInfo info)
    {
        info.bytes = null;
        lock (s_EventCache) s_EventCache.Store(info);
    }

    public void ConnectServer(string host, int port)
    {
        lock (this)
        {
            m_ConnectState = ConnectState.Connecting;
            m_LastConnectTime = Clock.RealtimeSinceStartup;
            m_Events.Enqueue(NewEventInfo(NetEvent.Connecting, 0));
        }
        m_Host = host;
        m_Port = port;
        try
        {
            if (IPAddress.TryParse(host ?? "", out var address))
            {
                var client = NewClient(address);
                lock (this) m_Client = client;
                ConnectTask = client.ConnectAsync(address, port).ContinueWith(OnConnect, client, TaskScheduler.Default);
            }
            else
            {
                ConnectTask = ConnectByNameAsync(host ?? "", port);
            }
        }
        catch (Exception e)
        {
            OnException(e.ToString());
        }
    }

    private static TcpClient NewClient(IPAddress address) =>
        new(address.AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork)
        {
            SendTimeout = 1000,
            ReceiveTimeout = 1000,
            NoDelay = true,
        };

    private async System.Threading.Tasks.Task ConnectByNameAsync(string host, int port)
    {
        TcpClient? client = null;
        try
        {
            var addresses = await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
            if (Stale(null)) return;
            if (addresses.Length == 0)
            {
                OnException("DNS address.Length == 0");
                return;
            }
            var ips = new StringBuilder("!!!OnGetHostAddresses ip: ");
            foreach (var a in addresses) ips.Append(a).Append(' ');
            Log.Info(ips.ToString().TrimEnd());
            // Only the first address is tried; its family decides the client's.
            client = NewClient(addresses[0]);
            lock (this)
            {
                if (Stale(null))
                {
                    client.Dispose();
                    return;
                }
                m_Client = client;
            }
            await client.ConnectAsync(addresses[0], port).ConfigureAwait(false);
            lock (this)
            {
                if (Stale(client))
                {
                    client.Dispose();
                    return;
                }
                if (!client.Connected)
                {
                    OnException("cannot connected");
                    return;
                }
                Log.Info("GameSocket Connected. in OnGetHostAddresses");
                Connected(client);
            }
        }
        catch (Exception e)
        {
            if (Stale(client))
            {
                client?.Dispose();
                return;
            }
            OnException(e.ToString());
        }
    }

    private void OnConnect(System.Threading.Tasks.Task connect, object? state)
    {
        var client = state as TcpClient;
        lock (this)
        {
            if (client == null)
            {
                OnException("OnConnect Failed: tc null.");
                return;
            }
            // A connect that ends after its time-out or after Dispose closes its client and reports nothing.
            if (Stale(client))
            {
                client.Dispose();
                return;
            }
            if (connect.IsFaulted || connect.IsCanceled)
            {
                OnException(connect.Exception?.InnerException?.ToString() ?? "OnConnect Failed");
                return;
            }
            if (!client.Connected)
            {
                OnException("OnConnect Failed");
                return;
            }
            Log.Info("GameSocket Connected. in OnConnect");
            Connected(client);
        }
    }

    /// <summary>True when this attempt no longer counts: disposed, timed out, or its client was replaced.</summary>
    private bool Stale(TcpClient? client)
    {
        lock (this)
        {
            if (_disposed || m_ConnectState != ConnectState.Connecting) return true;
            return client != null && !ReferenceEquals(client, m_Client);
        }
    }

    private void Connected(TcpClient client)
    {
        m_NetworkStream = client.GetStream();
        m_Events.Enqueue(NewEventInfo(NetEvent.Connected, 0));
        m_ConnectState = ConnectState.Connected;
    }

    /// <summary>The connection is dead: pending events are dropped and one <see cref="NetEvent.Exception"/> waits.</summary>
    internal void OnException(string text)
    {
        lock (this)
        {
            if (_disposed) return;
            m_ConnectState = ConnectState.None;
            while (m_Events.Count > 0) Recycle(m_Events.Dequeue());
            m_Events.Enqueue(NewEventInfo(NetEvent.Exception, Encoding.UTF8.GetBytes(text ?? "")));
        }
    }

    /// <summary>The main thread's tick: hands queued events and received frames to the manager, checks the time-out, reads on.</summary>
    public void Update()
    {
        lock (this)
        {
            if (_disposed) return;
            long bytes = 0;
            bool notice = false;
            while (m_Events.Count > 0)
            {
                var info = m_Events.Dequeue();
                var e = info.e;
                int readlen = info.readlen;
                if (e != NetEvent.Read) _ready.Add(new Ready(e, 0, info.bytes, 0, info.bytes?.Length ?? 0));
                Recycle(info);
                if (e != NetEvent.Read)
                {
                    notice = true;
                    break;
                }
                bytes += readlen;
                HandleRead(readlen);
                // Without a budget a tick handles one read, as the frame rate always allowed; with one it reads on while data waits.
                if (_budget == 0 || bytes >= _budget || m_ConnectState != ConnectState.Connected) break;
                Read(_budget - bytes);
            }
            if (!notice)
            {
                if (m_ConnectState == ConnectState.Connecting && Clock.RealtimeSinceStartup - m_LastConnectTime >= m_ConnectTimeout)
                {
                    var client = m_Client;
                    m_Client = null;
                    client?.Dispose();
                    OnException("Connect Timeout.");
                    Log.Info("Connect Timeout.");
                }
                else if (m_ConnectState == ConnectState.Connected && (_budget == 0 || bytes < _budget))
                {
                    Read(_budget - bytes);
                }
            }
        }
        Dispatch();
    }

    // Script callbacks run here, with the lock released, so a script may Send, Close or connect anew from inside them.
    private void Dispatch()
    {
        if (_ready.Count == 0) return;
        var manager = NetworkManager.Instance;
        for (int i = 0; i < _ready.Count; i++)
        {
            var r = _ready[i];
            try
            {
                if (manager != null && !EngineObject.IsMissing(manager)) manager.Deliver(this, r.Event, r.Pbid, r.Bytes != null, r.Bytes.AsSpan(r.Offset, r.Length));
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        _ready.Clear();
        lock (this) _inBuffer = 0;
    }

    /// <summary>Starts a read when none is outstanding; a read that completes at once is queued at once.</summary>
    private void Read(long budgetLeft)
    {
        if (m_IsReading || _disposed || m_ConnectState != ConnectState.Connected) return;
        int size = _budget == 0 ? READ_SIZE : (int)Math.Clamp(budgetLeft, READ_SIZE, BudgetReadSize);
        if (m_BufferLeftPos == m_BufferRightPos && _inBuffer == 0) m_BufferLeftPos = m_BufferRightPos = 0;
        if (m_BufferRightPos + size >= m_Buffer.Length && m_BufferRightPos + READ_SIZE < m_Buffer.Length)
        {
            size = m_Buffer.Length - m_BufferRightPos - 1;
        }
        else if (m_BufferRightPos + size >= m_Buffer.Length)
        {
            // Bodies of this tick still wait where they arrived; the next tick moves the buffer once they are handed on.
            if (_inBuffer > 0) return;
            if (m_BufferLeftPos > 0)
            {
                int unparsed = m_BufferRightPos - m_BufferLeftPos;
                Buffer.BlockCopy(m_Buffer, m_BufferLeftPos, m_Buffer, 0, unparsed);
                m_BufferLeftPos = 0;
                m_BufferRightPos = unparsed;
            }
            // One unfinished frame fills the buffer: later sockets get a larger one.
            if (m_BufferRightPos + READ_SIZE >= m_Buffer.Length)
            {
                BUFF_SIZE = (int)Math.Min(Math.Max((long)BUFF_SIZE, m_Buffer.Length) * 2, Math.Min(BufferCap, Array.MaxLength));
                OnException("too big package");
                return;
            }
            size = Math.Min(size, m_Buffer.Length - m_BufferRightPos - 1);
        }
        try
        {
            m_IsReading = true;
            var read = m_NetworkStream!.ReadAsync(m_Buffer.AsMemory(m_BufferRightPos, size)).ConfigureAwait(false).GetAwaiter();
            _pendingRead = read;
            if (read.IsCompleted) OnRead();
            else read.UnsafeOnCompleted(m_OnRead);
        }
        catch (Exception e)
        {
            m_IsReading = false;
            Log.Error("GameSocket ReadError: {0}, {1}, {2}", m_ConnectState, m_NetworkStream == null, m_Buffer == null);
            OnException(e.Message);
        }
    }

    private void OnRead()
    {
        int n;
        try
        {
            n = _pendingRead.GetResult();
        }
        catch (Exception e)
        {
            lock (this)
            {
                m_IsReading = false;
                _pendingRead = default;
            }
            OnException(e.Message);
            return;
        }
        lock (this)
        {
            _pendingRead = default;
            m_IsReading = false;
            if (_disposed) return;
            m_BufferRightPos += n;
            m_Events.Enqueue(NewEventInfo(NetEvent.Read, n));
        }
    }

    /// <summary>Cuts every complete frame out of the buffer; a read of nothing means the server closed its side.</summary>
    private void HandleRead(int readlen)
    {
        while (m_BufferRightPos - m_BufferLeftPos >= HeaderSize)
        {
            long n = BinaryPrimitives.ReadUInt32BigEndian(m_Buffer.AsSpan(m_BufferLeftPos));
            if (n < 2)
            {
                OnException("msglen < 2");
                return;
            }
            if (n > _maxFrame)
            {
                OnException("msglen > " + _maxFrame);
                return;
            }
            if (m_BufferRightPos - m_BufferLeftPos < 4 + n) break;
            int id = BinaryPrimitives.ReadUInt16BigEndian(m_Buffer.AsSpan(m_BufferLeftPos + 4));
            m_BufferLeftPos += HeaderSize;
            int length = (int)(n - 2);
            if (length == 0)
            {
                _ready.Add(new Ready(NetEvent.Read, id, null, 0, 0));
                continue;
            }
            _ready.Add(new Ready(NetEvent.Read, id, m_Buffer, m_BufferLeftPos, length));
            _inBuffer++;
            m_BufferLeftPos += length;
        }
        if (readlen == 0 && m_ConnectState == ConnectState.Connected && !_closedByPeer)
        {
            _closedByPeer = true;
            OnException("connection closed by server");
        }
    }

    /// <summary>Sends bytes[0 .. len) after every earlier write; the array goes back to the byte cache when it is out.</summary>
    public void Write(byte[] bytes, int len)
    {
        lock (this)
        {
            if (_disposed) return;
            _writes.Enqueue((bytes, len));
            if (_writing) return;
            _writing = true;
        }
        WriteNext();
    }

    // One write is outstanding at a time, so frames go out whole and in the order they were sent.
    private void WriteNext()
    {
        while (true)
        {
            (byte[] Bytes, int Length) next;
            lock (this)
            {
                if (_disposed || _writes.Count == 0)
                {
                    _writing = false;
                    return;
                }
                next = _writes.Peek();
            }
            try
            {
                var write = m_NetworkStream!.WriteAsync(next.Bytes.AsMemory(0, next.Length)).ConfigureAwait(false).GetAwaiter();
                _pendingWrite = write;
                if (!write.IsCompleted)
                {
                    write.UnsafeOnCompleted(m_OnWrite);
                    return;
                }
                if (!FinishWrite()) return;
            }
            catch (Exception e)
            {
                FailWrites(e.Message);
                return;
            }
        }
    }

    private void OnWrite()
    {
        if (FinishWrite()) WriteNext();
    }

    private bool FinishWrite()
    {
        try
        {
            _pendingWrite.GetResult();
        }
        catch (Exception e)
        {
            FailWrites(e.Message);
            return false;
        }
        byte[] done;
        lock (this)
        {
            _pendingWrite = default;
            if (_writes.Count == 0) return false;
            done = _writes.Dequeue().Bytes;
        }
        m_ByteCache.ReleaseCache(done);
        return true;
    }

    private void FailWrites(string text)
    {
        lock (this)
        {
            _writing = false;
            _writes.Clear();
        }
        OnException(text);
    }

    /// <summary>Closes the connection silently; events still queued are never handed on.</summary>
    public void Dispose()
    {
        TcpClient? client;
        lock (this)
        {
            if (_disposed) return;
            _disposed = true;
            m_ConnectState = ConnectState.None;
            client = m_Client;
            _writes.Clear();
        }
        client?.Dispose();
    }
}
