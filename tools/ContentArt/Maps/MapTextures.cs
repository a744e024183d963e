/*
 * Paints the map textures pixel by pixel and saves each to the path it is given. Most surfaces are
 * a colour function handed to Tile, which calls it with u and v between 0 and 1 and a seeded
 * Noise; Ground, HexCell, Glow and Notice run their own pixel loops. The patterns share a few
 * building blocks: Smooth turns a distance into a soft edge, Mix blends two colours, and Wrapped
 * gives noise whose opposite sides meet. Patterns come from fixed or passed seeds, so the same
 * arguments paint the same pattern.
 */
using System.Numerics;
using Engine;

namespace ContentArt.Maps;

/// <summary>The textures of the map scenes, painted from noise: grass and paving, stone, plaster, roof tiles, rock, wood, leaves, water and glows.</summary>
internal static class MapTextures
{
    /// <summary>
    /// The clamp lets callers stretch noise past 0 and 1 for more contrast without overshooting
    /// either colour.
    /// </summary>
    private static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0, 1));

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1, with 0.5 halfway. The edges may be given in falling order,
    /// which reverses the ramp (Rock does this), but they must differ, since their difference is
    /// the divisor.
    /// </summary>
    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Grass with paving where <paramref name="paved"/> says (0 grass .. 1 stone) and flowers; x and z in world units.</summary>
    public static void Ground(string path, int width, int height, float pixelsPerUnit, Func<float, float, float> paved, int seed)
    {
        var p = new Painter(width, height);
        var n = new Noise(seed);
        var n2 = new Noise(seed + 1);
        var rng = new Random(seed);
        var grassDark = Painter.Rgb(0x3F6B2C);
        var grassLight = Painter.Rgb(0x74A445);
        var stoneDark = Painter.Rgb(0x8A8072);
        var stoneLight = Painter.Rgb(0xC9BDA6);
        for (int py = 0; py < height; py++)
            for (int px = 0; px < width; px++)
            {
                // Rows run down the picture while z runs up, so the bottom row is z near 0. The
                // half pixel samples at pixel centres.
                float x = (px + 0.5f) / pixelsPerUnit, z = (height - 1 - py + 0.5f) / pixelsPerUnit;
                float g = n.Fractal(x * 0.35f, z * 0.35f, 4);
                var grass = Mix(grassDark, grassLight, g * 1.3f - 0.15f);
                float tuft = n2.Fractal(x * 3f, z * 3f, 2);
                grass *= 0.9f + 0.2f * tuft;
                float pave = paved(x, z);
                // Cobbles: a grid of rounded stones with dark joints.
                float cx = x * 2.2f + n2.Sample(z * 1.7f, x * 0.3f) * 0.4f, cz = z * 2.2f + n2.Sample(x * 1.7f, z * 0.3f) * 0.4f;
                // Position inside the stone, from -0.5 to 0.5 with 0 at its middle. The larger of
                // the two distances gives square stones; the joint is half dark at 0.42 and fully
                // dark from 0.48 on.
                float fx = cx - MathF.Floor(cx) - 0.5f, fz = cz - MathF.Floor(cz) - 0.5f;
                float joint = Smooth(0.36f, 0.48f, MathF.Max(MathF.Abs(fx), MathF.Abs(fz)));
                // Sampled at whole-numbered cell coordinates, so a stone has a single shade across
                // its face.
                float shade = n.Sample(MathF.Floor(cx) * 1.7f, MathF.Floor(cz) * 1.3f);
                var stone = Mix(stoneDark, stoneLight, 0.35f + shade * 0.6f) * (1 - joint * 0.35f);
                // Noise shifts the paved value before the threshold, so the border between grass
                // and stone wanders and doesn't follow the function exactly. A value of 0.5 with
                // no shift gives an even mix.
                var c = Mix(grass, stone, Smooth(0.35f, 0.65f, pave + (n.Sample(x * 2, z * 2) - 0.5f) * 0.3f));
                // The brightness factors above scale alpha along with the colour, so it is set
                // back to opaque.
                c.W = 1;
                p[px, py] = c;
            }
        // One attempt for each 900 pixels, so 300 by 300 gives 100; attempts that land on paving
        // are dropped and not repeated.
        for (int i = 0; i < width * height / 900; i++)
        {
            int fx = rng.Next(width), fy = rng.Next(height);
            float x = fx / pixelsPerUnit, z = (height - 1 - fy) / pixelsPerUnit;
            if (paved(x, z) > 0.2f) continue;
            // Drawn only for flowers that are kept, so a change to the paving also changes the
            // position and colour of the flowers after it.
            var petal = rng.Next(3) switch { 0 => Painter.Rgb(0xF4E56A), 1 => Painter.Rgb(0xF7F4F0), _ => Painter.Rgb(0xE27FB0) };
            p.Disc(fx, fy, 1.6f, (_, _) => petal);
        }
        p.Save(path);
    }

    /// <summary>A tiling texture from a colour function of (u, v) in 0..1 and a noise.</summary>
    private static void Tile(string path, int size, int seed, Func<float, float, Noise, Vector4> paint)
    {
        var p = new Painter(size, size);
        var n = new Noise(seed);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = paint((x + 0.5f) / size, (y + 0.5f) / size, n);
                c.W = 1;
                // Paint functions may scale a whole vector or add light beyond 1; alpha is reset
                // and the channels are clamped here, so they needn't do either themselves.
                p[x, y] = Vector4.Clamp(c, Vector4.Zero, Vector4.One);
            }
        p.Save(path);
    }

    // Noise that tiles over the square: the same value at u and u + 1.
    private static float Wrapped(Noise n, float u, float v, float scale, int octaves)
    {
        float a = n.Fractal(u * scale, v * scale, octaves), b = n.Fractal((u - 1) * scale, v * scale, octaves);
        float c = n.Fractal(u * scale, (v - 1) * scale, octaves), d = n.Fractal((u - 1) * scale, (v - 1) * scale, octaves);
        return (a * (1 - u) + b * u) * (1 - v) + (c * (1 - u) + d * u) * v;
    }

    /// <summary>
    /// Four courses of three blocks, with odd courses shifted by half a block. The course count is
    /// even, so the shift still alternates where one copy of the texture meets the next above it.
    /// </summary>
    public static void Stone(string path, int seed) => Tile(path, 256, seed, (u, v, n) =>
    {
        float row = v * 4, course = MathF.Floor(row);
        float col = u * 3 + (course % 2) * 0.5f;
        float fu = col - MathF.Floor(col), fv = row - course;
        float joint = MathF.Max(Smooth(0.42f, 0.5f, MathF.Abs(fu - 0.5f)), Smooth(0.38f, 0.5f, MathF.Abs(fv - 0.5f)));
        float block = n.Sample(MathF.Floor(col) * 3.1f + course * 7.7f, course * 1.9f);
        var c = Mix(Painter.Rgb(0x6F6A63), Painter.Rgb(0xA8A196), block * 0.8f + Wrapped(n, u, v, 6, 3) * 0.4f);
        return c * (1 - joint * 0.45f);
    });

    public static void Plaster(string path, Vector4 tint, int seed) => Tile(path, 256, seed, (u, v, n) =>
    {
        float g = Wrapped(n, u, v, 8, 4);
        var c = tint * (0.86f + 0.18f * g);
        // Timber beams framing the plaster.
        float beam = MathF.Max(Smooth(0.44f, 0.47f, MathF.Abs(u - 0.5f) > 0.47f ? 0.5f : 0), v < 0.06f || v > 0.94f ? 1 : 0);
        return Mix(c, Painter.Rgb(0x5A3A22) * (0.8f + 0.3f * g), beam);
    });

    public static void Roof(string path, Vector4 tint, int seed) => Tile(path, 256, seed, (u, v, n) =>
    {
        float row = v * 8, course = MathF.Floor(row);
        float col = u * 6 + (course % 2) * 0.5f;
        float fv = row - course, fu = col - MathF.Floor(col);
        // Each course darkens over the last 30 percent of its height, which looks like the overlap
        // of the next one; the gaps between tiles count half as much.
        float edge = Smooth(0.7f, 1f, fv) + Smooth(0.42f, 0.5f, MathF.Abs(fu - 0.5f)) * 0.5f;
        float tile = n.Sample(MathF.Floor(col) * 2.3f, course * 3.7f);
        return tint * (0.75f + 0.35f * tile) * (1 - edge * 0.35f);
    });

    public static void Rock(string path, int seed) => Tile(path, 256, seed, (u, v, n) =>
    {
        float g = Wrapped(n, u, v, 5, 5);
        // Cracks follow the lines where a second noise passes through 0.5: full strength at 0.5
        // itself, half at a difference of 0.01 and none from 0.02 on.
        float crack = Smooth(0.02f, 0, MathF.Abs(Wrapped(n, u + 0.37f, v, 3, 3) - 0.5f));
        return Mix(Painter.Rgb(0x5B5348), Painter.Rgb(0x9B8F7C), g * 1.4f - 0.2f) * (1 - crack * 0.4f);
    });

    public static void Wood(string path, int seed) => Tile(path, 128, seed, (u, v, n) =>
    {
        // Nine bands across the width, bent by noise; the whole number lets the sine meet itself
        // at the left and right edges. The last step moves it from -1..1 to 0..1.
        float grain = MathF.Sin((u * 9 + Wrapped(n, u, v, 4, 3) * 3) * MathF.PI * 2) * 0.5f + 0.5f;
        float plank = Smooth(0.45f, 0.5f, MathF.Abs(u * 4 - MathF.Floor(u * 4) - 0.5f));
        return Mix(Painter.Rgb(0x6B4528), Painter.Rgb(0x9C6B3F), grain * 0.7f) * (1 - plank * 0.4f);
    });

    public static void Meadow(string path, int seed) => Tile(path, 128, seed, (u, v, n) =>
    {
        float g = Wrapped(n, u, v, 6, 4);
        // Stretches the middle of the noise over the whole colour range: 0.2 / 1.4, about 0.14, is
        // already the darkest green and about 0.86 the lightest.
        return Mix(Painter.Rgb(0x3A6429), Painter.Rgb(0x6C9A40), g * 1.4f - 0.2f);
    });

    public static void Leaves(string path, int seed) => Tile(path, 128, seed, (u, v, n) =>
    {
        float g = Wrapped(n, u, v, 10, 4);
        return Mix(Painter.Rgb(0x24541F), Painter.Rgb(0x5E9A3A), g * 1.5f - 0.25f);
    });

    public static void Water(string path, Vector4 deep, Vector4 shallow, int seed) => Tile(path, 128, seed, (u, v, n) =>
    {
        float g = Wrapped(n, u, v, 4, 3);
        // The eighth power leaves only thin bright crests: a sine of 1 stays 1, but 0.9 falls to
        // about 0.43.
        float ripple = MathF.Pow(MathF.Abs(MathF.Sin((Wrapped(n, u, v, 2, 2) * 6) * MathF.PI)), 8);
        return Mix(deep, shallow, g) + new Vector4(0.25f, 0.3f, 0.3f, 0) * ripple;
    });

    public static void Floor(string path, Vector4 a, Vector4 b, int seed) => Tile(path, 256, seed, (u, v, n) =>
    {
        float fu = u * 4 - MathF.Floor(u * 4), fv = v * 4 - MathF.Floor(v * 4);
        float joint = MathF.Max(Smooth(0.44f, 0.5f, MathF.Abs(fu - 0.5f)), Smooth(0.44f, 0.5f, MathF.Abs(fv - 0.5f)));
        // Both indexes run from 0 to 3, so an odd sum marks every other slab, and with four to a
        // side the checks carry on across repeats.
        bool odd = ((int)(u * 4) + (int)(v * 4)) % 2 == 1;
        var c = (odd ? a : b) * (0.88f + 0.2f * Wrapped(n, u, v, 6, 3));
        return c * (1 - joint * 0.5f);
    });

    /// <summary>
    /// One hexagon as the board's cells map it (centre at the middle, corners from (0.5, 1) round to (0.134, 0.75)):
    /// the cell's colour with a dark rim along its edges, so neighbouring cells show apart.
    /// </summary>
    public static void HexCell(string path, Vector4 fill, Vector4 rim, int size = 128)
    {
        var p = new Painter(size, size);
        Vector2[] corners = [new(0.5f, 1), new(0.866f, 0.75f), new(0.866f, 0.25f), new(0.5f, 0), new(0.134f, 0.25f), new(0.134f, 0.75f)];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Texture coordinates run up from the bottom row.
                var uv = new Vector2((x + 0.5f) / size, 1 - (y + 0.5f) / size);
                // Finds the distance to the nearest of the six sides; the clamp on t keeps the
                // nearest point on the side and not on its extension. The middle (0.5, 0.5) is
                // 0.366 from the upright sides, far past the rim.
                float edge = float.MaxValue;
                for (int i = 0; i < 6; i++)
                {
                    var a = corners[i];
                    var b = corners[(i + 1) % 6];
                    var ab = b - a;
                    float t = Math.Clamp(Vector2.Dot(uv - a, ab) / ab.LengthSquared(), 0, 1);
                    edge = MathF.Min(edge, Vector2.Distance(uv, a + ab * t));
                }
                // Rim colour up to 0.03 from a side, fill from 0.055 on. The distance has no sign,
                // so the rim lies on both sides of the line.
                float k = Smooth(0.03f, 0.055f, edge);
                var c = Vector4.Lerp(rim, fill, k) * (0.94f + 0.06f * k);
                c.W = 1;
                p[x, y] = c;
            }
        p.Save(path);
    }

    /// <summary>A soft round glow, for portals and highlights.</summary>
    public static void Glow(string path, Vector3 color, int size = 128)
    {
        var p = new Painter(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy) * 2;
                float k = MathF.Max(0, 1 - r);
                // The picture is opaque and fades to half the colour, not to nothing. For the
                // battle highlight, blue 0.25 is about 0.975 in the middle and 0.125 from the
                // circle's edge outwards; channels that would pass 1 are capped.
                p[x, y] = new Vector4(Vector3.Min(color * (0.5f + k) + new Vector3(k * k * 0.6f), Vector3.One), 1);
            }
        p.Save(path);
    }

    /// <summary>A plain colour with a little noise.</summary>
    public static void Flat(string path, Vector4 color, int seed) => Tile(path, 64, seed, (u, v, n) => color * (0.92f + 0.12f * Wrapped(n, u, v, 4, 2)));

    /// <summary>A notice: parchment with a title and a line painted in the game's font.</summary>
    public static void Notice(string path, Font font, string title, string line)
    {
        var p = new Painter(256, 160);
        // The seed is fixed, so notices share one parchment pattern and differ only in their text.
        var n = new Noise(5);
        for (int y = 0; y < 160; y++)
            for (int x = 0; x < 256; x++)
            {
                var c = Painter.Rgb(0xE9D9B0) * (0.88f + 0.14f * n.Fractal(x * 0.05f, y * 0.05f, 3));
                c.W = 1;
                p[x, y] = c;
            }
        // Painted after the parchment loop, which overwrites each pixel; both texts are placed at
        // x 128, half the width.
        p.Text(font, title, 40, 128, 55, _ => Painter.Rgb(0x7A1F12));
        p.Text(font, line, 22, 128, 112, _ => Painter.Rgb(0x3A2410));
        p.Save(path);
    }
}
