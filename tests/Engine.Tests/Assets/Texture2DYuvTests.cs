/*
 * Checks that a texture loaded from YUV 4:2:0 planes reads back as RGBA, and how planes and pixels
 * take over from each other. Planes builds a buffer of luma followed by the U and V planes. While
 * the planes are the content Yuv420 is not null; applying written pixels or resizing clears it.
 */
namespace Engine.Tests.Assets;

public class Texture2DYuvTests
{
    // Studio range BT.601: luma 16..235; (Y 81, U 90, V 240) is pure red, (Y 41, U 240, V 110) pure blue.
    private static byte[] Planes(int w, int h, Func<int, byte> luma, byte u, byte v)
    {
        // Chroma has half the size, rounded up: 5 by 3 gives 3 by 2, so the buffer is 15 + 2 * 6 =
        // 27 bytes.
        int cw = (w + 1) / 2, ch = (h + 1) / 2;
        var planes = new byte[w * h + 2 * cw * ch];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) planes[y * w + x] = luma(y);
        Array.Fill(planes, u, w * h, cw * ch);
        Array.Fill(planes, v, w * h + cw * ch, cw * ch);
        return planes;
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(1, 1)]
    [InlineData(7, 6)]
    public void A_picture_loaded_as_planes_reads_back_as_RGBA_with_the_bottom_row_first(int w, int h)
    {
        var t = new Texture2D(w, h, TextureFormat.RGB24);
        // The planes come top row first: a white top row over black.
        t.LoadYuv420(Planes(w, h, row => row == 0 ? (byte)235 : (byte)16, 128, 128));
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixel32(w - 1, h - 1));
        // With a single row the bottom row is also the white top row, so there is no black one to
        // check.
        if (h > 1) Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel32(0, 0));

        // Colour in both chroma planes, at their offsets for odd sizes too.
        t.LoadYuv420(Planes(w, h, _ => 81, 90, 240));
        Assert.All(t.GetPixels32(), c => Assert.Equal(new Color32(255, 0, 0, 255), c));
        t.LoadYuv420(Planes(w, h, _ => 41, 240, 110));
        Assert.All(t.GetPixels32(), c => Assert.Equal(new Color32(0, 0, 255, 255), c));
    }

    [Fact]
    public void Pixels_written_after_a_video_frame_become_the_content_and_stay()
    {
        var t = new Texture2D(4, 2);
        t.LoadYuv420(Planes(4, 2, _ => 81, 90, 240));
        int version = t.Version;
        Assert.NotNull(t.Yuv420);

        // Writing one pixel must first bring the video picture into the pixel store, because the
        // neighbours are expected to stay red.
        t.SetPixel32(1, 1, new Color32(1, 2, 3, 4));
        t.Apply();
        Assert.Null(t.Yuv420);
        Assert.True(t.Version > version);
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixel32(1, 1));
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 0));

        t.LoadYuv420(Planes(4, 2, _ => 16, 128, 128));
        // Resizing drops both the planes and the old pixels, leaving transparent black.
        t.Resize(2, 2, TextureFormat.RGBA32);
        Assert.Null(t.Yuv420);
        Assert.Equal(new Color32(0, 0, 0, 0), t.GetPixel32(0, 0));
    }

    [Fact]
    public void Planes_too_short_for_the_size_are_refused()
    {
        var t = new Texture2D(5, 3);
        // The size needs 27 bytes, so this is one short. The refusal must leave the texture
        // without planes.
        Assert.Throws<ArgumentException>(() => t.LoadYuv420(new byte[26]));
        Assert.Null(t.Yuv420);
    }
}
