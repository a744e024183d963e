/*
 * Holds a canvas in memory on which shapes, text and other pictures are laid one over another, so
 * the order of calls decides what shows. Shapes work out how much of each pixel they cover and
 * hand that to Blend, while Glow goes through Add; both ignore pixels outside the canvas, so
 * shapes may hang over its edges. VerticalGradient writes straight to the pixels instead. Nothing
 * reaches the disk until Save converts the floats to bytes.
 */
using System.Numerics;
using Engine;

namespace ContentArt;

/// <summary>A picture being painted in floating-point RGBA, y from the top, written out as PNG.</summary>
public sealed class Painter
{
    /// <summary>
    /// Row by row from the top, with colour not multiplied by alpha. It starts out fully
    /// transparent.
    /// </summary>
    private readonly Vector4[] _px;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Unlike Blend and Add this does not clip, and the index is flat: x = Width would land on the
    /// first pixel of the next row, so keep x within the row.
    /// </summary>
    public Vector4 this[int x, int y]
    {
        get => _px[y * Width + x];
        set => _px[y * Width + x] = value;
    }

    /// <summary>
    /// Takes red from the high byte and blue from the low one: 0xFF8000 gives (1, 0.502, 0). Bits
    /// above the lowest 24 are ignored.
    /// </summary>
    public static Vector4 Rgb(int hex, float a = 1) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    /// <summary>Paints <paramref name="c"/> over the pixel with coverage <paramref name="k"/>.</summary>
    public void Blend(int x, int y, Vector4 c, float k)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison rejects both
        // sides.
        if ((uint)x >= Width || (uint)y >= Height || k <= 0) return;
        float a = c.W * Math.Clamp(k, 0, 1);
        ref var d = ref _px[y * Width + x];
        float outA = a + d.W * (1 - a);
        // Clear paint on a clear pixel would otherwise divide 0 by 0 below.
        if (outA <= 0) { d = Vector4.Zero; return; }
        // Weights each colour by its alpha and divides by the total, so paint keeps its hue on an
        // empty pixel: red at half coverage gives pure red with alpha 0.5, not dark red. On an
        // opaque white pixel it gives an even mix with alpha 1.
        var rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    /// <summary>Adds light (for stars and glows).</summary>
    public void Add(int x, int y, Vector3 light)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        ref var d = ref _px[y * Width + x];
        // Alpha only ever rises, to the length of the light vector at most 1, so that light shows
        // on an empty pixel too: (0.3, 0.4, 0) gives it alpha 0.5.
        d = new Vector4(Vector3.Min(new Vector3(d.X, d.Y, d.Z) + light, Vector3.One), MathF.Max(d.W, MathF.Min(1, light.Length())));
    }

    /// <summary>
    /// Replaces every pixel, alpha included, so it belongs before other painting. The division by
    /// Height - 1 makes the last row exactly the bottom colour and needs at least two rows.
    /// </summary>
    public void VerticalGradient(Vector4 top, Vector4 bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            var c = Vector4.Lerp(top, bottom, y / (float)(Height - 1));
            for (int x = 0; x < Width; x++) _px[y * Width + x] = c;
        }
    }

    /// <summary>Signed distance to a rounded rectangle; negative inside.</summary>
    public static float RoundedRectDistance(float px, float py, float x0, float y0, float x1, float y1, float r)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        // Shrinks the box by r, measures to that inner box and takes r off again, which rounds the
        // corners. For a box 0..10 with r = 2 the centre gives -3 - 2 = -5, and the corner point
        // (0, 0) gives 2.83 - 2 = 0.83, outside.
        float hx = (x1 - x0) / 2 - r, hy = (y1 - y0) / 2 - r;
        float qx = MathF.Abs(px - cx) - hx, qy = MathF.Abs(py - cy) - hy;
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>A rounded rectangle filled by a function of the vertical position (0 top, 1 bottom), with an optional border.</summary>
    public void RoundedRect(float x0, float y0, float x1, float y1, float radius, Func<float, Vector4> fill, Vector4 border = default, float borderWidth = 0)
    {
        for (int y = (int)MathF.Floor(y0) - 1; y <= (int)MathF.Ceiling(y1) + 1; y++)
            for (int x = (int)MathF.Floor(x0) - 1; x <= (int)MathF.Ceiling(x1) + 1; x++)
            {
                float d = RoundedRectDistance(x + 0.5f, y + 0.5f, x0, y0, x1, y1, radius);
                // Turns distance into coverage over a ramp one pixel wide: 0.5 right on the edge,
                // 1 from half a pixel inside.
                float inside = Math.Clamp(0.5f - d, 0, 1);
                if (inside <= 0) continue;
                // On a partly covered edge row the pixel's centre can lie just outside the box, so
                // fill may get a value slightly below 0 or above 1.
                Blend(x, y, fill((y + 0.5f - y0) / MathF.Max(1, y1 - y0)), inside);
                if (borderWidth > 0)
                {
                    // The border lies wholly inside the shape, centred half its width in from the
                    // edge. With width 2, d = -1 gives full border, -2 gives 0.5 and -3 none.
                    // Multiplying by the coverage keeps the outer rim as soft as the fill.
                    float edge = Math.Clamp(0.5f - MathF.Abs(d + borderWidth / 2) + borderWidth / 2, 0, 1);
                    Blend(x, y, border, edge * inside);
                }
            }
    }

    /// <summary>
    /// The fill gets the pixel's offset from the centre in units of the radius, about -1..1 each
    /// way with y pointing down, so it can shade by direction as well as by distance.
    /// </summary>
    public void Disc(float cx, float cy, float r, Func<float, float, Vector4> fill)
    {
        for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
            for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float k = Math.Clamp(r - d + 0.5f, 0, 1);
                if (k > 0) Blend(x, y, fill(dx / r, dy / r), k);
            }
    }

    /// <summary>A soft round light that adds to what is there.</summary>
    public void Glow(float cx, float cy, float r, Vector3 color)
    {
        for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
            for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
            {
                float dx = x - cx, dy = y - cy;
                // Falls from 1 at the centre to 0 at the radius and is squared for a soft rim:
                // halfway out, a quarter of the colour is added.
                float t = 1 - MathF.Sqrt(dx * dx + dy * dy) / r;
                if (t > 0) Add(x, y, color * t * t);
            }
    }

    /// <summary>A filled polygon (even-odd), each pixel sampled 4 x 4 times for smooth edges.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Vector4 c)
    {
        if (points.Length < 3) return;
        var min = points[0];
        var max = points[0];
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var pts = points.ToArray();
        for (int y = (int)MathF.Floor(min.Y); y <= (int)MathF.Ceiling(max.Y); y++)
            for (int x = (int)MathF.Floor(min.X); x <= (int)MathF.Ceiling(max.X); x++)
            {
                int hits = 0;
                // Tests 16 evenly spaced points within the pixel; the share that falls inside is
                // the coverage, so 8 hits blend at 0.5.
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(pts, new Vector2(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4))) hits++;
                if (hits > 0) Blend(x, y, c, hits / 16f);
            }
    }

    /// <summary>
    /// Counts the polygon's edges to the right of the point; an odd count means inside, so areas
    /// that overlap twice become holes.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        // j trails i by one and starts at the last point, which closes the outline. The first test
        // passes only if the two ends lie on different sides of p.Y, so the division never meets a
        // level edge.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if (poly[i].Y > p.Y != poly[j].Y > p.Y && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    /// <summary>A star of <paramref name="points"/> tips round a centre.</summary>
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points, float turn = -MathF.PI / 2)
    {
        var p = new Vector2[points * 2];
        for (int i = 0; i < p.Length; i++)
        {
            // Tips and notches alternate, starting with a tip. As y runs down, the default turn of
            // -90 degrees points that tip up; five tips make 10 points, 36 degrees apart.
            float r = i % 2 == 0 ? outer : inner;
            float a = turn + i * MathF.PI / points;
            p[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return p;
    }

    /// <summary>A heart filling a box of size <paramref name="s"/> centred at a point (y from the top).</summary>
    public void Heart(float cx, float cy, float s, Vector4 c)
    {
        var pts = new Vector2[64];
        for (int i = 0; i < pts.Length; i++)
        {
            float t = i / (float)pts.Length * MathF.Tau;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve's x spans -16..16 and its lowest y is -17, at the tip, so dividing by 34
            // puts the tip half of s below the centre. Subtracting y turns the curve upright for a
            // picture whose y runs down.
            pts[i] = new Vector2(cx + x / 34 * s, cy - y / 34 * s);
        }
        Polygon(pts, c);
    }

    /// <summary>Pastes another picture with its top-left at (x, y).</summary>
    public void Paste(Painter other, int x, int y)
    {
        for (int sy = 0; sy < other.Height; sy++)
            for (int sx = 0; sx < other.Width; sx++)
            {
                var c = other[sx, sy];
                // The source's own alpha still counts, so half-clear pixels mix with what is below
                // instead of replacing it.
                if (c.W > 0) Blend(x + sx, y + sy, c, 1);
            }
    }

    /// <summary>A thick line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Vector4 c)
    {
        var min = Vector2.Min(a, b) - new Vector2(width);
        var max = Vector2.Max(a, b) + new Vector2(width);
        var ab = b - a;
        // Keeps the division below valid when both ends coincide; the line then becomes a dot of
        // diameter width.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int y = (int)min.Y; y <= (int)max.Y; y++)
            for (int x = (int)min.X; x <= (int)max.X; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Finds the nearest place on the segment. Clamping it to the ends is what makes
                // them round.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                float d = Vector2.Distance(p, a + ab * t);
                Blend(x, y, c, Math.Clamp(width / 2 - d + 0.5f, 0, 1));
            }
    }

    /// <summary>Text drawn with a font, centred at a point; the fill is a function of the vertical position in the text (0 top, 1 bottom).</summary>
    public void Text(Font font, string text, int size, float cx, float cy, Func<float, Vector4> fill, float outline = 0, Vector4 outlineColor = default, float letterSpacing = 0)
    {
        var atlas = font.Atlas;
        float width = 0;
        foreach (var r in text.EnumerateRunes()) width += font.GetGlyph(r.Value, size).Advance + letterSpacing;
        // Spacing belongs between glyphs, so the one counted after the last glyph comes off before
        // centring.
        width -= letterSpacing;
        float ascent = font.Ascent(size), descent = font.Descent(size);
        float x = cx - width / 2, baseline = cy + (ascent - descent) / 2 - descent;
        // Collects the coverage of the whole text before painting, so that the outline can go
        // beneath all glyphs and overlapping glyphs don't blend twice; the larger coverage wins.
        var mask = new float[Width * Height];
        foreach (var r in text.EnumerateRunes())
        {
            var g = font.GetGlyph(r.Value, size);
            int gx = (int)MathF.Round(x + g.OffsetX), gy = (int)MathF.Round(baseline - g.OffsetTop);
            // Atlas rows run from the bottom up, so this starts at the glyph's top row, and the
            // loop below subtracts row to move down.
            int ax = (int)MathF.Round(g.U0 * atlas.Width), ay = (int)MathF.Round(g.V1 * atlas.Height) - 1;
            for (int row = 0; row < g.Height; row++)
                for (int col = 0; col < g.Width; col++)
                {
                    int px = gx + col, py = gy + row;
                    if ((uint)px >= Width || (uint)py >= Height) continue;
                    float a = atlas.Pixels[((ay - row) * atlas.Width + ax + col) * 4 + 3] / 255f;
                    mask[py * Width + px] = MathF.Max(mask[py * Width + px], a);
                }
            x += g.Advance + letterSpacing;
        }
        float top = baseline - ascent, bottom = baseline + descent;
        if (outline > 0)
        {
            int o = (int)MathF.Ceiling(outline);
            for (int y = 0; y < Height; y++)
                for (int xx = 0; xx < Width; xx++)
                {
                    float best = 0;
                    // Takes the strongest coverage within a circle of radius outline, which
                    // spreads the text outwards. The search stops after the row in which it finds
                    // full coverage. Its cost grows with the picture's area times the square of
                    // the outline.
                    for (int dy = -o; dy <= o && best < 1; dy++)
                        for (int dx = -o; dx <= o; dx++)
                        {
                            int sx = xx + dx, sy = y + dy;
                            if ((uint)sx >= Width || (uint)sy >= Height || dx * dx + dy * dy > outline * outline) continue;
                            best = MathF.Max(best, mask[sy * Width + sx]);
                        }
                    Blend(xx, y, outlineColor, best);
                }
        }
        // Runs after the outline so that the fill covers its inner part.
        for (int y = 0; y < Height; y++)
            for (int xx = 0; xx < Width; xx++)
            {
                float a = mask[y * Width + xx];
                if (a > 0) Blend(xx, y, fill((y - top) / MathF.Max(1, bottom - top)), a);
            }
    }

    public void Save(string path)
    {
        var t = new Texture2D(Width, Height, TextureFormat.RGBA32);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // The byte casts below need values in 0..1. Adding 0.5 there rounds to the nearest
                // step, so 0.5 becomes 128.
                var c = Vector4.Clamp(_px[y * Width + x], Vector4.Zero, Vector4.One);
                // Textures keep the bottom row first.
                t.SetPixel32(x, Height - 1 - y, new Color32((byte)(c.X * 255 + 0.5f), (byte)(c.Y * 255 + 0.5f), (byte)(c.Z * 255 + 0.5f), (byte)(c.W * 255 + 0.5f)));
            }
        // The full path gives even a bare file name a folder to create. An existing file is
        // overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, t.EncodeToPng());
    }
}
