/*
 * A blocking test client that writes and reads the server's frames: a four-byte big-endian length,
 * a two-byte id, then the protobuf body. Send and Read handle whole frames, Expect adds a check of
 * the id, and Login joins the two; SendRaw goes around the framing for malformed input.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Google.Protobuf;
using GameServer.Protocol;

namespace GameServer.Tests;

/// <summary>A client of the game server speaking raw frames, as the game socket does.</summary>
public sealed class TestClient : IDisposable
{
    private readonly TcpClient _tcp = new();
    public const string Key = "0123456789abcdef0123456789abcdef";

    public TestClient(int port)
    {
        _tcp.Connect("127.0.0.1", port);
        // A missing answer ends the read after ten seconds instead of hanging the test run.
        _tcp.ReceiveTimeout = 10000;
    }

    public NetworkStream Stream => _tcp.GetStream();

    public void SendRaw(byte[] bytes) => Stream.Write(bytes);

    public void Send(MsgId id, IMessage message)
    {
        var body = message.ToByteArray();
        var frame = new byte[6 + body.Length];
        // The length counts id and body but not itself: a body of 2 bytes gives 4, in a frame of
        // 8.
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)(body.Length + 2));
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), (ushort)id);
        body.CopyTo(frame, 6);
        Stream.Write(frame);
    }

    /// <summary>The next frame, or null when the server closed the connection.</summary>
    public (MsgId Id, byte[] Body)? Read()
    {
        var head = new byte[6];
        try
        {
            if (Stream.ReadAtLeast(head, 6, throwOnEndOfStream: false) < 6) return null;
        }
        catch (IOException)
        {
            return null;
        }
        var body = new byte[BinaryPrimitives.ReadUInt32BigEndian(head) - 2];
        // This is outside the try, so a close in mid-body throws and fails the test instead of
        // returning null.
        Stream.ReadExactly(body);
        return ((MsgId)BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(4)), body);
    }

    public T Expect<T>(MsgId id, MessageParser<T> parser) where T : IMessage<T>
    {
        var frame = Read() ?? throw new Xunit.Sdk.XunitException($"the server closed the connection before {id}");
        Assert.Equal(id, frame.Id);
        return parser.ParseFrom(frame.Body);
    }

    public LoginResp Login(string account, long time, string key = Key)
    {
        Send(MsgId.LoginReq, new LoginReq { Account = account, Time = time, Sig = LoginCheck.Sign(account, time, key) });
        return Expect(MsgId.LoginResp, LoginResp.Parser);
    }

    public void Dispose() => _tcp.Dispose();
}
