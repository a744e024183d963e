using System.Text;

namespace Engine.Desktop;

/// <summary>
/// Reads the pictures of a YUV4MPEG2 stream as ffmpeg writes it: a header line with the picture's size, then a
/// "FRAME" line before each picture's planes. Only 4:2:0 streams are taken.
/// </summary>
internal sealed class Y4mReader(System.IO.Stream source)
{
    private const int MaxLine = 1024;
    private readonly byte[] _buffer = new byte[64 * 1024];
    private int _start, _end;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Reads the stream's header; false when the stream ends before it.</summary>
    /// <exception cref="InvalidDataException">The header is not one of a 4:2:0 YUV4MPEG2 stream.</exception>
    public bool ReadHeader()
    {
        if (!NextLine(out var header)) return false;
        var fields = Encoding.ASCII.GetString(header).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length == 0 || fields[0] != "YUV4MPEG2") throw new InvalidDataException("not a YUV4MPEG2 stream");
        foreach (var f in fields.AsSpan(1))
        {
            if (f[0] == 'W' && int.TryParse(f.AsSpan(1), out var w)) Width = w;
            else if (f[0] == 'H' && int.TryParse(f.AsSpan(1), out var h)) Height = h;
            // A stream without a colour tag is 4:2:0.
            else if (f[0] == 'C' && !f.StartsWith("C420", StringComparison.Ordinal)) throw new InvalidDataException("pictures in " + f[1..] + ", not 4:2:0");
        }
        if (Width <= 0 || Height <= 0) throw new InvalidDataException("a YUV4MPEG2 header without a size");
        return true;
    }

    /// <summary>Reads the next picture's planes whole into <paramref name="picture"/>; false at the end of the stream.</summary>
    /// <exception cref="InvalidDataException">Something other than a picture comes next.</exception>
    public bool ReadFrame(byte[] picture)
    {
        if (!NextLine(out var line)) return false;
        if (!line.StartsWith("FRAME"u8)) throw new InvalidDataException("a YUV4MPEG2 picture without its FRAME line");
        int bytes = YuvToRgba.FrameBytes(Width, Height);
        if (picture.Length < bytes) throw new ArgumentException($"{picture.Length} bytes for a picture of {bytes}", nameof(picture));
        int got = Math.Min(_end - _start, bytes);
        Buffer.BlockCopy(_buffer, _start, picture, 0, got);
        _start += got;
        // The rest goes straight from the stream into the picture, without passing through the buffer.
        while (got < bytes)
        {
            int n = source.Read(picture, got, bytes - got);
            // A picture cut short: ffmpeg ended or was stopped.
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    // The line stays in the buffer, valid until the next read.
    private bool NextLine(out ReadOnlySpan<byte> line)
    {
        int scanned = 0;
        while (true)
        {
            int end = _buffer.AsSpan(_start + scanned, _end - _start - scanned).IndexOf((byte)'\n');
            if (end >= 0)
            {
                line = _buffer.AsSpan(_start, scanned + end);
                _start += scanned + end + 1;
                return true;
            }
            scanned = _end - _start;
            if (scanned >= MaxLine) throw new InvalidDataException("a YUV4MPEG2 line longer than " + MaxLine + " bytes");
            if (!Fill())
            {
                line = default;
                return false;
            }
        }
    }

    private bool Fill()
    {
        if (_start > 0)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        int n = source.Read(_buffer, _end, _buffer.Length - _end);
        if (n <= 0) return false;
        _end += n;
        return true;
    }
}
