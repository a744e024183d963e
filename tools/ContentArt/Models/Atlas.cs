/*
 * Paints two images of equal size, the surface colours and the mask that says where dye applies,
 * and holds the rectangles that tell models where each surface lies. Paint calls Fill once per
 * surface and image, and Fill turns a rectangle into pixels and asks a function for the colour at
 * each one. Model code such as Humanoid passes the same rectangles to its shapes, so moving one
 * here moves both the paint and the texture coordinates.
 */
using System.Numerics;

namespace ContentArt.Models;

/// <summary>
/// The characters' shared texture atlas and its dye mask: one rectangle per surface (u0, v0, u1, v1 with v from the
/// bottom). The mask's red, green and blue mark the three dye channels: tunic, trousers and trim on people; hair,
/// iris and fur take red on their own materials.
/// </summary>
public static class Atlas
{
    /// <summary>
    /// The rectangles' edges are multiples of 1/8, so a size divisible by 8 puts them on whole
    /// pixels; at 256 the step is 32 pixels.
    /// </summary>
    public const int Size = 256;

    public static readonly Vector4 Skin = new(0f, 0.75f, 0.25f, 1f);
    public static readonly Vector4 Hair = new(0.25f, 0.75f, 0.5f, 1f);
    public static readonly Vector4 Eye = new(0.5f, 0.75f, 0.625f, 1f);
    public static readonly Vector4 Mouth = new(0.625f, 0.75f, 0.75f, 1f);
    public static readonly Vector4 Tunic = new(0f, 0.5f, 0.5f, 0.75f);
    public static readonly Vector4 Pants = new(0.5f, 0.5f, 1f, 0.75f);
    public static readonly Vector4 Trim = new(0f, 0.375f, 0.5f, 0.5f);
    public static readonly Vector4 Boots = new(0.5f, 0.375f, 0.75f, 0.5f);
    public static readonly Vector4 Metal = new(0.75f, 0.375f, 1f, 0.5f);
    public static readonly Vector4 Leather = new(0f, 0.25f, 0.5f, 0.375f);
    public static readonly Vector4 Fur = new(0f, 0f, 0.5f, 0.25f);
    public static readonly Vector4 Mane = new(0.5f, 0f, 0.75f, 0.25f);
    public static readonly Vector4 Hoof = new(0.75f, 0f, 1f, 0.25f);

    public static void Paint(string basePath, string maskPath)
    {
        // Surfaces with no Fill on the mask, such as skin, boots and metal, keep whatever a new
        // Painter holds there.
        var color = new Painter(Size, Size);
        var mask = new Painter(Size, Size);
        var noise = new Noise(11);
        Fill(color, Skin, (u, v) => Painter.Rgb(0xE8B894) * (0.95f + 0.05f * noise.Sample(u * 9, v * 9)));
        Fill(color, Hair, (u, v) => Painter.Rgb(0xB0A090) * (0.8f + 0.25f * MathF.Abs(MathF.Sin(u * 60 + 3 * noise.Sample(u * 4, v * 4)))));
        Fill(mask, Hair, (_, _) => new Vector4(1, 0, 0, 1));
        Fill(color, Eye, (u, v) =>
        {
            float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
            return d < 0.18f ? Painter.Rgb(0x141418) : d < 0.34f ? Painter.Rgb(0xA0A0A0) : Painter.Rgb(0xF4F4F0);
        });
        // The ring from 0.18 to 0.34 must match the iris radii in the colour image above, or the
        // dye would spill into the pupil or the white.
        Fill(mask, Eye, (u, v) =>
        {
            float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
            return d >= 0.18f && d < 0.34f ? new Vector4(1, 0, 0, 1) : new Vector4(0, 0, 0, 1);
        });
        Fill(color, Mouth, (_, _) => Painter.Rgb(0x7A2E2A));
        // Cloth is a light grey with folds and seams, so that the dye keeps the painted detail.
        Fill(color, Tunic, (u, v) => Cloth(noise, u, v, seams: 8));
        Fill(mask, Tunic, (_, _) => new Vector4(1, 0, 0, 1));
        Fill(color, Pants, (u, v) => Cloth(noise, u * 1.3f, v, seams: 4));
        Fill(mask, Pants, (_, _) => new Vector4(0, 1, 0, 1));
        Fill(color, Trim, (u, v) => Cloth(noise, u, v * 3, seams: 16) * 1.05f);
        Fill(mask, Trim, (_, _) => new Vector4(0, 0, 1, 1));
        Fill(color, Boots, (u, v) => Painter.Rgb(0x4A3222) * (0.85f + 0.15f * noise.Sample(u * 12, v * 12)));
        Fill(color, Metal, (u, v) => Painter.Rgb(0xC8D0DC) * (0.75f + 0.25f * MathF.Abs(MathF.Sin(v * 9))));
        Fill(color, Leather, (u, v) => Painter.Rgb(0x6B4226) * (0.85f + 0.15f * noise.Sample(u * 20, v * 20)));
        Fill(color, Fur, (u, v) => Cloth(noise, u * 2, v * 2, seams: 0));
        Fill(mask, Fur, (_, _) => new Vector4(1, 0, 0, 1));
        Fill(color, Mane, (u, v) => Painter.Rgb(0xB8B0A8) * (0.8f + 0.2f * MathF.Abs(MathF.Sin(v * 50))));
        Fill(mask, Mane, (_, _) => new Vector4(1, 0, 0, 1));
        Fill(color, Hoof, (_, _) => Painter.Rgb(0x2A2420));
        color.Save(basePath);
        mask.Save(maskPath);
    }

    private static Vector4 Cloth(Noise noise, float u, float v, int seams)
    {
        float folds = 0.92f + 0.08f * noise.Fractal(u * 6, v * 6, 3);
        // Zero seams leaves the factor at 1, which is how fur gets folds alone.
        float seam = seams > 0 && MathF.Abs(MathF.Sin(u * seams * MathF.PI)) < 0.06f ? 0.8f : 1f;
        var c = Painter.Rgb(0xC4C4C4) * folds * seam;
        // The scaling above also multiplied alpha, so it is set back to opaque.
        c.W = 1;
        return c;
    }

    // Fills a rectangle of the atlas; the function takes coordinates within it (0..1, v up).
    private static void Fill(Painter p, Vector4 rect, Func<float, float, Vector4> color)
    {
        // Rows count from the top while v counts from the bottom, so the top edge W gives the
        // first row. Trim, with v from 0.375 to 0.5, covers rows 128 to 159.
        int x0 = (int)(rect.X * Size), x1 = (int)(rect.Z * Size);
        int y0 = (int)((1 - rect.W) * Size), y1 = (int)((1 - rect.Y) * Size);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // The half pixel samples at pixel centres: in a rectangle 64 pixels wide, u runs
                // from about 0.008 to 0.992 and never touches 0 or 1.
                float u = (x - x0 + 0.5f) / (x1 - x0), v = 1 - (y - y0 + 0.5f) / (y1 - y0);
                var c = color(u, v);
                c.W = 1;
                p[x, y] = c;
            }
    }
}
