namespace Engine;

/// <summary>
/// Turns planar YUV 4:2:0 pictures (BT.601, studio range, top row first, as video decoders give them) into RGBA with
/// the bottom row first, in bands of rows on the thread pool. The window does the same on the graphics card; this is
/// for whoever reads a video texture's pixels.
/// </summary>
public static class YuvToRgba
{
    /// <summary>Bytes of one 4:2:0 picture.</summary>
    public static int FrameBytes(int width, int height) => width * height + 2 * ((width + 1) / 2) * ((height + 1) / 2);

    public static void Convert(byte[] yuv, int width, int height, byte[] rgba)
    {
        if (yuv.Length < FrameBytes(width, height) || rgba.Length < width * height * 4)
            throw new ArgumentException($"buffers too small for a {width} x {height} picture");
        // Small pictures are not worth the threads.
        if (width * height < 65536)
        {
            ConvertRows(yuv, width, height, rgba, 0, height);
            return;
        }
        const int bands = 8;
        int rowsPerBand = (height + bands - 1) / bands;
        Parallel.For(0, bands, band =>
        {
            int from = band * rowsPerBand, to = Math.Min(height, from + rowsPerBand);
            ConvertRows(yuv, width, height, rgba, from, to);
        });
    }

    private static void ConvertRows(byte[] yuv, int width, int height, byte[] rgba, int from, int to)
    {
        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        int uStart = width * height, vStart = uStart + cw * ch;
        for (int y = from; y < to; y++)
        {
            int yRow = y * width, cRow = (y >> 1) * cw;
            // Files give the top row first; the engine keeps the bottom row first.
            int outRow = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++)
            {
                int c = 298 * (yuv[yRow + x] - 16) + 128;
                int d = yuv[uStart + cRow + (x >> 1)] - 128;
                int e = yuv[vStart + cRow + (x >> 1)] - 128;
                int o = outRow + x * 4;
                rgba[o] = Clamp((c + 409 * e) >> 8);
                rgba[o + 1] = Clamp((c - 100 * d - 208 * e) >> 8);
                rgba[o + 2] = Clamp((c + 516 * d) >> 8);
                rgba[o + 3] = 255;
            }
        }
    }

    private static byte Clamp(int v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
}
