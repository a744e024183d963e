using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

/// <summary>Stands in for the game server: on 127.0.0.1, it writes a run of equal frames as fast as the reader takes them.</summary>
internal sealed class FrameSender : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly byte[] _stream;

    public FrameSender(int bodySize, int frames)
    {
        var frame = new byte[6 + bodySize];
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)(bodySize + 2));
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), 7);
        new Random(1).NextBytes(frame.AsSpan(6));
        _stream = new byte[frame.Length * frames];
        for (int i = 0; i < frames; i++) frame.CopyTo(_stream, i * frame.Length);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public long Bytes => _stream.Length;

    /// <summary>Accepts one reader and sends it the whole run on a thread of its own.</summary>
    public Thread ServeOne()
    {
        var t = new Thread(() =>
        {
            using var client = _listener.AcceptTcpClient();
            client.NoDelay = true;
            var s = client.GetStream();
            for (int pos = 0; pos < _stream.Length; pos += 64 * 1024) s.Write(_stream, pos, Math.Min(64 * 1024, _stream.Length - pos));
            // Keep the connection until the reader is done, so its end is not a close.
            s.ReadByte();
        })
        { IsBackground = true };
        t.Start();
        return t;
    }

    public void Dispose() => _listener.Stop();
}
