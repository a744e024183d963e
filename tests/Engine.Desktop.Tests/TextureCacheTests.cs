/*
 * Checks that TextureCache turns a planar YUV picture into the right RGB texture on the graphics
 * card. Quarters builds the planes with a different colour in each corner, so a flip, a swapped
 * chroma plane or a wrong row stride shows up as a wrong colour. The test caches a white picture,
 * replaces it, refreshes the cache inside a drawing pass, and reads the texture back to compare
 * one point in each quarter.
 */
using Raylib_cs;

namespace Engine.Desktop.Tests;

public class TextureCacheTests
{
    // Studio range BT.601 colours as (Y, U, V).
    private static readonly (byte y, byte u, byte v) Red = (81, 90, 240), Blue = (41, 240, 110), White = (235, 128, 128), Green = (145, 54, 34);

    /// <summary>Planes of a picture in four quarters, given top row first as decoders do.</summary>
    private static byte[] Quarters(int w, int h, (byte y, byte u, byte v) topLeft, (byte y, byte u, byte v) topRight,
        (byte y, byte u, byte v) bottomLeft, (byte y, byte u, byte v) bottomRight)
    {
        // Chroma has half the resolution, rounded up: 81 by 61 gives 41 by 31, so the buffer holds
        // 4941 + 2 * 1271 = 7483 bytes. At splits by the size of the plane it is given, so the
        // same quarters come out at both scales.
        int cw = (w + 1) / 2, ch = (h + 1) / 2;
        var planes = new byte[w * h + 2 * cw * ch];
        (byte y, byte u, byte v) At(int x, int y, int width, int height) =>
            y < height / 2 ? (x < width / 2 ? topLeft : topRight) : (x < width / 2 ? bottomLeft : bottomRight);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) planes[y * w + x] = At(x, y, w, h).y;
        for (int y = 0; y < ch; y++)
            for (int x = 0; x < cw; x++)
            {
                var c = At(x, y, cw, ch);
                // The U plane follows the Y plane and V follows U. For 81 by 61 they start at 4941
                // and 6212.
                planes[w * h + y * cw + x] = c.u;
                planes[w * h + cw * ch + y * cw + x] = c.v;
            }
        return planes;
    }

    [Fact]
    public unsafe void A_video_frame_in_planes_is_converted_on_the_graphics_card_the_right_way_up()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test, which starts a virtual screen");
        // Odd sizes: the planes' rows are not a multiple of four bytes, and the chroma planes round up.
        const int w = 81, h = 61;
        var texture = new Engine.Texture2D(w, h, TextureFormat.RGB24, "video");
        // All white at first, so the colours checked later can only come from the second load.
        texture.LoadYuv420(Quarters(w, h, White, White, White, White));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeWindow.Open(200, 150, "texture cache test");
        try
        {
            // Disposed when the try block ends, before CloseWindow in the finally takes the
            // graphics context away.
            using var cache = new TextureCache();
            uint id = cache.Get(texture);
            // Changes the picture behind an id already handed out. Refresh has to bring the new
            // planes into that same texture.
            texture.LoadYuv420(Quarters(w, h, Red, Blue, Green, White));
            Raylib.BeginDrawing();
            cache.Refresh();
            Raylib.EndDrawing();
            // Converted already: nothing is uploaded here.
            Assert.Equal(id, cache.Get(texture));

            var image = Raylib.LoadImageFromTexture(new Raylib_cs.Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            try
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                // Copies the pixels into managed memory, because a local function cannot capture a
                // span and the image is freed below.
                var pixels = new ReadOnlySpan<byte>(image.Data, w * h * 4).ToArray();
                // The window texture keeps the bottom row first, as engine textures do.
                (int r, int g, int b) At(int x, int yFromBottom)
                {
                    int i = (yFromBottom * w + x) * 4;
                    return (pixels[i], pixels[i + 1], pixels[i + 2]);
                }
                // Heights count from the bottom here, so h - 15 = 46 lies in the upper half and 15
                // in the lower.
                AssertNear((255, 0, 0), At(20, h - 15), "top left");
                AssertNear((0, 0, 255), At(60, h - 15), "top right");
                AssertNear((0, 255, 0), At(20, 15), "bottom left");
                AssertNear((255, 255, 255), At(60, 15), "bottom right");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Allows 3 steps per channel, since 8-bit YUV values do not convert back to exact RGB.
    /// </summary>
    private static void AssertNear((int r, int g, int b) expected, (int r, int g, int b) actual, string where) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= 3 && Math.Abs(expected.g - actual.g) <= 3 && Math.Abs(expected.b - actual.b) <= 3,
            $"{where}: {actual}, expected {expected}");
}
