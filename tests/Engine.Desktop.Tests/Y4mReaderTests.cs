/*
 * Checks how Y4mReader takes a text header and then raw pictures from a stream, using streams
 * built in memory. Stream joins a header line and any pictures, each behind its own FRAME line,
 * and Picture makes the bytes that ReadFrame must give back. ReadHeader is called before ReadFrame
 * in each test that reads pictures. Running out of picture data is answered with false, while
 * malformed bytes raise InvalidDataException.
 */
using System.Text;

namespace Engine.Desktop.Tests;

public class Y4mReaderTests
{
    // Hands out at most a few bytes a read, as a socket may, so that lines and pictures straddle reads.
    private sealed class Trickle(byte[] data, int most) : MemoryStream(data)
    {
        /// <summary>
        /// With most at 1 each call yields a single byte; at 1 &lt;&lt; 20 the cap exceeds the
        /// whole stream, so a read gets all it asks for.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, most));
    }

    private static byte[] Stream(string header, params byte[][] pictures)
    {
        var bytes = new List<byte>(Encoding.ASCII.GetBytes(header + "\n"));
        foreach (var p in pictures)
        {
            bytes.AddRange("FRAME\n"u8.ToArray());
            bytes.AddRange(p);
        }
        return bytes.ToArray();
    }

    private static byte[] Picture(int width, int height, byte seed)
    {
        var p = new byte[YuvToRgba.FrameBytes(width, height)];
        // 7 shares no factor with 256, so the values repeat only after 256 bytes and a picture
        // read one byte off would not match.
        for (int i = 0; i < p.Length; i++) p[i] = (byte)(seed + i * 7);
        return p;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(1 << 20)]
    public void Pictures_come_whole_and_in_order_however_the_bytes_arrive(int most)
    {
        var first = Picture(6, 4, 1);
        var second = Picture(6, 4, 99);
        var reader = new Y4mReader(new Trickle(Stream("YUV4MPEG2 W6 H4 F30:1 Ip A1:1 C420mpeg2 XYSCSS=420MPEG2", first, second), most));
        Assert.True(reader.ReadHeader());
        Assert.Equal((6, 4), (reader.Width, reader.Height));
        // One buffer serves both reads, so the second picture must overwrite the first completely.
        var picture = new byte[first.Length];
        Assert.True(reader.ReadFrame(picture));
        Assert.Equal(first, picture);
        Assert.True(reader.ReadFrame(picture));
        Assert.Equal(second, picture);
        Assert.False(reader.ReadFrame(picture));
    }

    [Fact]
    public void A_picture_cut_short_ends_the_stream()
    {
        var whole = Stream("YUV4MPEG2 W6 H4", Picture(6, 4, 1));
        // The cut takes five bytes off the picture and leaves the header and FRAME line whole, so
        // the failure comes in the middle of the pixel data.
        var reader = new Y4mReader(new MemoryStream(whole[..^5]));
        Assert.True(reader.ReadHeader());
        Assert.False(reader.ReadFrame(new byte[YuvToRgba.FrameBytes(6, 4)]));
    }

    /// <summary>
    /// The cases are a wrong signature, another chroma layout, no size and a zero width. A header
    /// without a C tag is accepted, as the cut-short test relies on.
    /// </summary>
    [Theory]
    [InlineData("RIFF W6 H4")]
    [InlineData("YUV4MPEG2 W6 H4 C444")]
    [InlineData("YUV4MPEG2 F30:1")]
    [InlineData("YUV4MPEG2 W0 H4")]
    public void A_header_of_anything_but_a_sized_420_stream_is_refused(string header)
    {
        var reader = new Y4mReader(new MemoryStream(Stream(header)));
        Assert.Throws<InvalidDataException>(() => reader.ReadHeader());
    }

    [Fact]
    public void Bytes_that_are_not_a_picture_line_are_refused_and_an_endless_line_is_not_waited_out()
    {
        var reader = new Y4mReader(new MemoryStream(Encoding.ASCII.GetBytes("YUV4MPEG2 W6 H4\nGARBAGE\n")));
        Assert.True(reader.ReadHeader());
        Assert.Throws<InvalidDataException>(() => reader.ReadFrame(new byte[YuvToRgba.FrameBytes(6, 4)]));

        // Zero bytes hold no line feed, so the header line does not end within the data.
        var endless = new Y4mReader(new MemoryStream(new byte[100_000]));
        Assert.Throws<InvalidDataException>(() => endless.ReadHeader());
    }
}
