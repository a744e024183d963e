using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;

namespace GameServer;

/// <summary>The game socket's frame: a 4-byte big-endian length of what follows, a 2-byte big-endian id, the body.</summary>
public static class Frames
{
    public const int HeaderSize = 6;

    public enum Result { Frame, NeedMore, Bad }

    /// <summary>Cuts one frame from the front of the buffer; a length below 2 or over the maximum is bad.</summary>
    public static Result TryRead(ref ReadOnlySequence<byte> buffer, long maxFrame, out int id, out ReadOnlySequence<byte> body, out long length)
    {
        id = 0;
        body = default;
        length = 0;
        if (buffer.Length < 4) return Result.NeedMore;
        Span<byte> head = stackalloc byte[HeaderSize];
        buffer.Slice(0, Math.Min(HeaderSize, buffer.Length)).CopyTo(head);
        length = BinaryPrimitives.ReadUInt32BigEndian(head);
        if (length < 2 || length > maxFrame) return Result.Bad;
        if (buffer.Length < 4 + length) return Result.NeedMore;
        id = BinaryPrimitives.ReadUInt16BigEndian(head[4..]);
        body = buffer.Slice(HeaderSize, length - 2);
        buffer = buffer.Slice(4 + length);
        return Result.Frame;
    }

    /// <summary>Writes one frame into the pipe (not flushed).</summary>
    public static void Write(PipeWriter output, int id, ReadOnlySpan<byte> body)
    {
        var span = output.GetSpan(HeaderSize + body.Length);
        BinaryPrimitives.WriteUInt32BigEndian(span, (uint)(body.Length + 2));
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)id);
        body.CopyTo(span[HeaderSize..]);
        output.Advance(HeaderSize + body.Length);
    }
}
