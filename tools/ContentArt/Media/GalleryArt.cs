/*
 * Paints four pictures from formulas and hands them out as file names with encoded bytes, which
 * MediaArt.Generate writes to the gallery folder. Pictures is a lazy iterator, so each picture is
 * painted and encoded only when the caller asks for it. The painters take y to grow upwards, which
 * puts the scarf and the sea at low y.
 */
using Engine;

namespace ContentArt.Media;

/// <summary>The pictures on the simulated phone: painted portraits to pick as avatars, one large photo and one with transparency.</summary>
internal static class GalleryArt
{
    public static IEnumerable<(string name, byte[] bytes)> Pictures()
    {
        yield return ("avatar_captain.jpg", Portrait(800, 800, new Color32(40, 70, 140, 255), new Color32(240, 200, 160, 255), new Color32(200, 40, 40, 255)).EncodeToJpg(90));
        yield return ("avatar_navigator.jpg", Portrait(800, 800, new Color32(30, 110, 90, 255), new Color32(210, 170, 130, 255), new Color32(240, 200, 60, 255)).EncodeToJpg(90));
        yield return ("harbour_photo.jpg", Harbour(3200, 2400).EncodeToJpg(85));
        yield return ("badge.png", Badge(300, 300).EncodeToPng());
    }

    private static Texture2D Portrait(int w, int h, Color32 back, Color32 skin, Color32 scarf)
    {
        var t = new Texture2D(w, h);
        float cx = w / 2f, cy = h * 0.55f, r = w * 0.22f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float shade = 0.7f + 0.3f * y / h;
                var c = new Color32((byte)(back.r * shade), (byte)(back.g * shade), (byte)(back.b * shade), 255);
                float dx = x - cx, dy = y - cy;
                // Later tests overwrite earlier ones: backdrop, face, scarf, eyes.
                if (dx * dx + dy * dy < r * r) c = skin;
                float by = y - h * 0.12f;
                // At 800 by 800 the scarf is an ellipse around y = 96, cut flat at 240, below the
                // chin at 264.
                if (y < h * 0.3f && dx * dx / (w * w * 0.12f) + by * by / (h * h * 0.04f) < 1) c = scarf;
                // The absolute value mirrors one test into both eyes, about 67 pixels either side
                // of the middle.
                float ex = Math.Abs(dx) - r * 0.38f, ey = dy - r * 0.15f;
                if (ex * ex + ey * ey < r * r * 0.012f) c = new Color32(30, 30, 40, 255);
                t.SetPixel32(x, y, c);
            }
        return t;
    }

    private static Texture2D Harbour(int w, int h)
    {
        var t = new Texture2D(w, h);
        // Filled directly, four bytes per pixel in RGBA order, row by row; nothing is copied back
        // afterwards.
        var px = t.Pixels;
        for (int y = 0; y < h; y++)
        {
            float v = y / (float)h;
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool sea = v < 0.45f;
                float wave = sea ? 0.08f * MathF.Sin(x * 0.02f + y * 0.11f) : 0;
                px[i] = (byte)(sea ? 20 + 40 * v : 250 - 120 * v);
                px[i + 1] = (byte)(sea ? 80 + 100 * (v + wave) : 170 - 60 * v);
                px[i + 2] = (byte)(sea ? 140 + 90 * (v + wave) : 120 + 100 * v);
                px[i + 3] = 255;
            }
        }
        return t;
    }

    private static Texture2D Badge(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = x - w / 2f, dy = y - h / 2f, d = MathF.Sqrt(dx * dx + dy * dy) / (w / 2f);
                // Opaque to 0.9 of the radius, then falling to zero at the rim: d = 0.95 gives
                // 0.05 * 2550, about 127.
                byte a = d < 0.9f ? (byte)255 : d < 1 ? (byte)((1 - d) * 2550) : (byte)0;
                t.SetPixel32(x, y, new Color32(250, (byte)(180 - 80 * d), 40, a));
            }
        return t;
    }
}
