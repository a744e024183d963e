/*
 * Paints each image of the update screen pixel by pixel or shape by shape and saves it as a PNG in
 * one folder. Generate creates that folder and then calls one painting method per image or group
 * of images. Each method makes its own canvases and draws from back to front, so the order of
 * drawing calls within it decides what covers what. Images meant for slicing also get a small JSON
 * file with their border widths. The three backgrounds share one canvas size, the star painter and
 * seeded noise, and no state passes from one image to the next.
 */
using System.Numerics;
using Engine;

namespace ContentArt;

/// <summary>Paints the images of the update screen: three backgrounds, the logo in each language, and the UI frames.</summary>
public static class UpdateArt
{
    /// <summary>
    /// The language becomes part of the file name, and the title's length also picks its font size
    /// in Logo. The font given to Generate needs glyphs for all these scripts.
    /// </summary>
    private static readonly (string language, string title, string subtitle)[] Logos =
    [
        ("chinese", "星海远征", "STAR SEA EXPEDITION"),
        ("traditional", "星海遠征", "STAR SEA EXPEDITION"),
        ("japanese", "星海遠征", "スターシー・エクスペディション"),
        ("english", "STAR SEA", "EXPEDITION"),
    ];

    /// <summary>Writes every image under <paramref name="dir"/> (as "Update/..."), with borders beside the sliced ones.</summary>
    public static void Generate(string dir, Font font)
    {
        string update = Path.Combine(dir, "Update");
        // Must come before the painting calls, as none of them creates the folder it writes to.
        Directory.CreateDirectory(update);
        Nebula(Path.Combine(update, "bg_1.png"), 11);
        StarSea(Path.Combine(update, "bg_2.png"), 23);
        Dawn(Path.Combine(update, "bg_3.png"), 37);
        foreach (var (language, title, subtitle) in Logos) Logo(Path.Combine(update, $"logo_{language}.png"), font, title, subtitle);
        Panel(update);
        Buttons(update);
        Bars(update);
        ToggleParts(update);
        Close(update);
        AgeBadge(update, font);
        Shade(update);
    }

    // A dark veil that deepens towards the bottom of the screen, under the progress bar and the texts.
    private static void Shade(string dir)
    {
        var p = new Painter(8, 256);
        for (int y = 0; y < 256; y++)
        {
            // Runs from 0 in the top row to 1 in the bottom one. Squaring it keeps the upper part
            // faint: alpha is about 0.2 halfway down and 0.8 at the bottom. Colour doesn't vary
            // across, so 8 columns are enough.
            float t = y / 255f;
            for (int x = 0; x < 8; x++) p[x, y] = new Vector4(0.02f, 0.03f, 0.08f, 0.8f * t * t);
        }
        p.Save(Path.Combine(dir, "shade.png"));
    }

    /// <summary>
    /// Swaps the extension, so panel.png gets panel.sprite.json beside it, holding
    /// {"border":[40,40,40,40]}. The values are pixels of the image, so they must be revised
    /// whenever its size or corner radii change.
    /// </summary>
    private static void Border(string png, int l, int b, int r, int t) =>
        File.WriteAllText(Path.ChangeExtension(png, null) + ".sprite.json", $"{{\"border\":[{l},{b},{r},{t}]}}");

    private const int W = 1920, H = 1080;

    /// <summary>
    /// Scatters stars between the top and maxY across the full width W, so the canvas must be W
    /// wide. The random draws happen in a fixed order, and adding or moving one rearranges all the
    /// later stars for the same seed.
    /// </summary>
    private static void Stars(Painter p, int seed, int count, float maxY)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            // The power of 1.3 crowds stars towards the top: a draw of 0.5 lands at about 0.41 of
            // maxY.
            float x = (float)rng.NextDouble() * W, y = (float)Math.Pow(rng.NextDouble(), 1.3) * maxY;
            float b = (float)rng.NextDouble();
            var tint = rng.Next(4) == 0 ? new Vector3(1f, 0.85f, 0.7f) : new Vector3(0.8f, 0.9f, 1f);
            // About 1.5% of stars pass this test, some 39 of the 2600 in Nebula, and get a halo.
            if (b > 0.985f) p.Glow(x, y, 9 + b * 6, tint * 0.5f);
            p.Add((int)x, (int)y, tint * (0.3f + b * 0.7f));
        }
    }

    private static void Nebula(string path, int seed)
    {
        var p = new Painter(W, H);
        p.VerticalGradient(Painter.Rgb(0x070b1f), Painter.Rgb(0x1a0f33));
        var n = new Noise(seed);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float v = n.Fractal(x / 420f, y / 420f, 5);
                // A soft diagonal band, strongest on a line that falls from y = 246 at the left
                // edge to 726 at the right, and down to 1/e at 260 pixels above or below it.
                float band = MathF.Exp(-MathF.Pow((y - H * 0.45f - (x - W / 2) * 0.25f) / 260f, 2));
                // Noise of 0.38 or less adds no light, which leaves dark gaps between the clouds.
                float k = MathF.Max(0, v - 0.38f) * 2.2f * band;
                // The shift of 40 samples another region of the noise, so the hue doesn't simply
                // follow the cloud shapes.
                var col = Vector3.Lerp(new Vector3(0.35f, 0.15f, 0.6f), new Vector3(0.15f, 0.55f, 0.85f), n.Sample(x / 300f + 40, y / 300f));
                p.Add(x, y, col * k * 0.9f);
            }
        // Stars go on before the planet so that its opaque disc hides those behind it.
        Stars(p, seed, 2600, H);
        // A ringed planet to the right.
        float cx = W * 0.76f, cy = H * 0.36f, r = 190;
        p.Glow(cx, cy, r * 1.7f, new Vector3(0.15f, 0.25f, 0.45f));
        p.Disc(cx, cy, r, (dx, dy) =>
        {
            // Lit from the upper left: dx = dy = -0.5 gives 1.3, clamped to 1, while dx = dy = 0.5
            // gives 0.2. The floor of 0.05 keeps the dark side from going fully black.
            float light = Math.Clamp(0.75f - (dx * 0.6f + dy * 0.5f), 0.05f, 1f);
            float stripes = 0.85f + 0.15f * MathF.Sin((dy * 9 + n.Sample(dx * 4, dy * 4) * 2) * MathF.PI);
            var c = Vector3.Lerp(new Vector3(0.55f, 0.35f, 0.25f), new Vector3(0.95f, 0.8f, 0.55f), light) * stripes * light;
            return new Vector4(c, 1);
        });
        // Draws the ring as many flattened ellipses. At the outer radius of 361 a step moves only
        // about a quarter of a pixel, so pixels are blended repeatedly and opacity builds up;
        // changing either step changes the ring's density as well as its smoothness.
        for (float t = 0; t < MathF.PI * 2; t += 0.0007f)
        {
            for (float rr = r * 1.35f; rr < r * 1.9f; rr += 2)
            {
                float x = cx + MathF.Cos(t) * rr, y = cy + MathF.Sin(t) * rr * 0.22f;
                // A negative sine is the upper, far half of the ring. Where it crosses the disc it
                // is skipped, while the near half is drawn over the planet.
                bool behind = MathF.Sin(t) < 0 && MathF.Pow(x - cx, 2) + MathF.Pow(y - cy, 2) < r * r;
                if (behind) continue;
                float shade = 0.35f + 0.25f * MathF.Sin(rr / 7f);
                p.Blend((int)x, (int)y, new Vector4(0.9f, 0.8f, 0.65f, 1), shade * 0.5f);
            }
        }
        p.Save(path);
    }

    private static void StarSea(string path, int seed)
    {
        var p = new Painter(W, H);
        p.VerticalGradient(Painter.Rgb(0x030814), Painter.Rgb(0x0f3d5c));
        var n = new Noise(seed);
        // About y = 669; the stars and the galaxy stop here and the water starts here.
        float horizon = H * 0.62f;
        Stars(p, seed, 3000, horizon);
        // A luminous band of the galaxy across the sky.
        for (int y = 0; y < (int)horizon; y++)
            for (int x = 0; x < W; x++)
            {
                // Distance from a centre line that rises to the right, in units of 120 pixels.
                float d = (y - (horizon * 0.55f - (x - W * 0.5f) * 0.35f)) / 120f;
                float k = MathF.Exp(-d * d) * (n.Fractal(x / 160f, y / 160f, 4) * 1.2f - 0.2f);
                if (k > 0) p.Add(x, y, new Vector3(0.55f, 0.5f, 0.75f) * k * 0.45f);
            }
        // The sea: darker water with shimmering reflections of a low moon.
        float mx = W * 0.32f, my = horizon - 110;
        // The moon must be painted before the sea: the water loop assigns its pixels instead of
        // blending, which replaces any glow spreading below the horizon.
        p.Glow(mx, my, 260, new Vector3(0.35f, 0.45f, 0.55f));
        p.Disc(mx, my, 52, (dx, dy) => new Vector4(Vector3.Lerp(new Vector3(1f, 0.98f, 0.9f), new Vector3(0.8f, 0.85f, 0.9f), Math.Clamp(dx * 0.5f + dy * 0.5f + 0.5f, 0, 1)), 1));
        for (int y = (int)horizon; y < H; y++)
        {
            float t = (y - horizon) / (H - horizon);
            for (int x = 0; x < W; x++)
            {
                var water = Vector3.Lerp(new Vector3(0.03f, 0.12f, 0.2f), new Vector3(0.01f, 0.05f, 0.1f), t);
                // Ripples grow from 30 by 6 pixels at the horizon to about 110 by 24 at the
                // bottom, which gives the water its depth.
                float wave = n.Fractal(x / (30f + t * 80f), y / (6f + t * 18f), 3);
                // The moon's reflection, centred under it and widening from 60 pixels at the
                // horizon to about 440 at the bottom.
                float path2 = MathF.Exp(-MathF.Pow((x - mx) / (60 + t * 380), 2));
                var c = water + new Vector3(0.8f, 0.85f, 0.9f) * MathF.Max(0, wave - 0.45f) * 2.2f * path2 + new Vector3(0.1f, 0.25f, 0.35f) * wave * 0.25f;
                p[x, y] = new Vector4(c, 1);
            }
        }
        p.Save(path);
    }

    private static void Dawn(string path, int seed)
    {
        var p = new Painter(W, H);
        p.VerticalGradient(Painter.Rgb(0x1b1440), Painter.Rgb(0xf08a5d));
        var n = new Noise(seed);
        Stars(p, seed, 900, H * 0.35f);
        float sx = W * 0.58f, sy = H * 0.66f;
        p.Glow(sx, sy, 700, new Vector3(0.45f, 0.25f, 0.1f));
        p.Glow(sx, sy, 200, new Vector3(0.6f, 0.5f, 0.3f));
        p.Disc(sx, sy, 70, (dx, dy) => new Vector4(1f, 0.93f, 0.75f, 1));
        // Cloud streaks.
        for (int y = (int)(H * 0.3f); y < (int)(H * 0.72f); y++)
            for (int x = 0; x < W; x++)
            {
                // Dividing y by 40 but x by 380 stretches the noise sideways into streaks. They
                // are blended after the sun, so they can cross it.
                float v = n.Fractal(x / 380f, y / 40f, 4);
                float k = MathF.Max(0, v - 0.55f) * 2.5f;
                if (k > 0) p.Blend(x, y, new Vector4(0.95f, 0.55f, 0.5f, 1), k * 0.6f);
            }
        // Three ridges of mountains, nearest darkest.
        (float baseY, float amp, int hex)[] ridges = [(H * 0.7f, 120, 0x4a2a55), (H * 0.78f, 150, 0x2c1a3d), (H * 0.88f, 110, 0x140c22)];
        int i = 0;
        // Each ridge is filled down to the bottom edge, so the list must run from far to near; in
        // reverse, the far ridges would paint over the near ones.
        foreach (var (baseY, amp, hex) in ridges)
        {
            var col = Painter.Rgb(hex);
            for (int x = 0; x < W; x++)
            {
                // Noise of 0.3 puts the crest at baseY and higher values raise it: 0.5 on the
                // first ridge gives 756 - 43.2 = 712.8. The terms with i give each ridge its own
                // outline.
                float top = baseY - amp * (n.Fractal(x / 260f + i * 17, i * 3.1f, 5) - 0.3f) * 1.8f;
                for (int y = (int)top; y < H; y++) p.Blend(x, y, col, y == (int)top ? top - MathF.Floor(top) : 1);
            }
            i++;
        }
        p.Save(path);
    }

    private static void Logo(string path, Font font, string title, string subtitle)
    {
        var p = new Painter(1100, 420);
        var gold = (Func<float, Vector4>)(t => Vector4.Lerp(Painter.Rgb(0xfff3c4), Painter.Rgb(0xe39b2d), Math.Clamp(t, 0, 1)));
        // The four-character titles get 190, and "STAR SEA", with 8 characters, gets 150 to fit
        // the 1100-pixel canvas.
        int size = title.Length <= 4 ? 190 : 150;
        p.Glow(550, 170, 420, new Vector3(0.25f, 0.18f, 0.05f));
        p.Text(font, title, size, 550, 170, gold, outline: 7, outlineColor: Painter.Rgb(0x3a1f05, 0.95f), letterSpacing: 8);
        p.Line(new Vector2(200, 318), new Vector2(900, 318), 3, Painter.Rgb(0xf2c46b, 0.8f));
        p.Text(font, subtitle, 44, 550, 362, _ => Painter.Rgb(0xd8e6ff), outline: 2, outlineColor: Painter.Rgb(0x0b1530, 0.9f), letterSpacing: 6);
        p.Save(path);
    }

    private static void Panel(string dir)
    {
        var p = new Painter(128, 128);
        // The shadow comes first and ends 4 pixels lower than the body, so it shows beneath it.
        p.RoundedRect(4, 6, 124, 126, 26, _ => new Vector4(0, 0, 0, 0.35f));
        p.RoundedRect(2, 2, 126, 122, 24, t => Vector4.Lerp(Painter.Rgb(0x1d2a4d, 0.96f), Painter.Rgb(0x111a33, 0.96f), t), Painter.Rgb(0xe9c27a), 3);
        // The fill is fully transparent; only the thin inner outline is meant to show.
        p.RoundedRect(8, 8, 120, 116, 19, _ => default, Painter.Rgb(0xe9c27a, 0.25f), 1.5f);
        var file = Path.Combine(dir, "panel.png");
        p.Save(file);
        // 40 exceeds the reach of the rounded corners, 30 pixels for the shadow's at the left, so
        // they stay out of the stretched middle.
        Border(file, 40, 40, 40, 40);

        var title = new Painter(128, 64);
        title.RoundedRect(0, 8, 128, 56, 24, t => Vector4.Lerp(Painter.Rgb(0x7a5220, 0.0f), Painter.Rgb(0x7a5220, 0.0f), t));
        for (int x = 0; x < 128; x++)
        {
            // Fades the rule sideways from full at x = 64 to nothing at x = 0. The inner loop
            // fades it vertically around y = 32 in the same way.
            float k = 1 - MathF.Abs(x - 64) / 64f;
            for (int y = 28; y < 36; y++) title.Blend(x, y, Painter.Rgb(0xe9c27a), k * (1 - MathF.Abs(y - 32) / 4f));
        }
        title.Save(Path.Combine(dir, "title_rule.png"));
    }

    private static void Buttons(string dir)
    {
        void Button(string name, int top, int bottom, int edge)
        {
            var p = new Painter(128, 72);
            p.RoundedRect(3, 6, 125, 70, 30, _ => new Vector4(0, 0, 0, 0.35f));
            p.RoundedRect(2, 2, 126, 66, 30, t => Vector4.Lerp(Painter.Rgb(top), Painter.Rgb(bottom), t), Painter.Rgb(edge), 2.5f);
            // A gloss over the upper half, fading from 0.28 alpha to none; it must follow the body
            // to be visible.
            p.RoundedRect(10, 6, 118, 30, 14, t => new Vector4(1, 1, 1, 0.28f * (1 - t)));
            var file = Path.Combine(dir, name + ".png");
            p.Save(file);
            // Leaves a middle of 56 columns and 4 rows between the borders.
            Border(file, 36, 34, 36, 34);
        }
        Button("button_gold", 0xffd98a, 0xd9862a, 0xfff0c8);
        Button("button_blue", 0x6fa8ff, 0x2f5fc2, 0xcfe2ff);
        Button("button_dark", 0x3a4a70, 0x222c48, 0x8ea3d6);
    }

    private static void Bars(string dir)
    {
        var frame = new Painter(64, 32);
        frame.RoundedRect(1, 1, 63, 31, 15, _ => Painter.Rgb(0x0a1020, 0.85f), Painter.Rgb(0xe9c27a, 0.9f), 2);
        var f = Path.Combine(dir, "bar_frame.png");
        frame.Save(f);
        // The frame's left curve ends at 1 + 15 = 16, exactly the side border, so the round ends
        // keep their shape when the bar is widened.
        Border(f, 16, 15, 16, 15);

        var fill = new Painter(64, 32);
        fill.RoundedRect(0, 0, 64, 32, 16, t => Vector4.Lerp(Painter.Rgb(0xb8f4ff), Painter.Rgb(0x2a9ad8), Math.Clamp(t, 0, 1)));
        fill.RoundedRect(6, 3, 58, 13, 6, _ => new Vector4(1, 1, 1, 0.45f));
        var g = Path.Combine(dir, "bar_fill.png");
        fill.Save(g);
        Border(g, 16, 15, 16, 15);
    }

    private static void ToggleParts(string dir)
    {
        var box = new Painter(56, 56);
        box.RoundedRect(3, 3, 53, 53, 10, _ => Painter.Rgb(0x0d1428, 0.9f), Painter.Rgb(0xe9c27a), 3);
        box.Save(Path.Combine(dir, "toggle_box.png"));
        // Has the same canvas size as the box, so the tick lines up inside it when both are drawn
        // in the same rectangle.
        var check = new Painter(56, 56);
        check.Line(new Vector2(13, 29), new Vector2(24, 40), 7, Painter.Rgb(0xffd98a));
        // Starts where the first stroke ends, at (24, 40), to form one tick.
        check.Line(new Vector2(24, 40), new Vector2(44, 15), 7, Painter.Rgb(0xffd98a));
        check.Save(Path.Combine(dir, "toggle_check.png"));
    }

    private static void Close(string dir)
    {
        var p = new Painter(72, 72);
        p.Disc(36, 38, 32, (_, _) => new Vector4(0, 0, 0, 0.35f));
        p.Disc(36, 35, 31, (dx, dy) => Vector4.Lerp(Painter.Rgb(0x4a5c8c), Painter.Rgb(0x1e2846), Math.Clamp(dy * 0.5f + 0.5f, 0, 1)));
        // Both strokes cross at (36, 35), the centre of the face; move them together with it.
        p.Line(new Vector2(24, 23), new Vector2(48, 47), 6, Painter.Rgb(0xf4e6c8));
        p.Line(new Vector2(48, 23), new Vector2(24, 47), 6, Painter.Rgb(0xf4e6c8));
        p.Save(Path.Combine(dir, "close.png"));
    }

    private static void AgeBadge(string dir, Font font)
    {
        var p = new Painter(120, 150);
        p.RoundedRect(4, 4, 116, 146, 16, t => Vector4.Lerp(Painter.Rgb(0x3fbf5f), Painter.Rgb(0x1f8a3c), t), Painter.Rgb(0xffffff), 4);
        p.Text(font, "12+", 56, 60, 62, _ => Painter.Rgb(0xffffff), outline: 1, outlineColor: Painter.Rgb(0x105020, 0.6f));
        // The white plate's centre is (60, 121), the point where the caption is placed. It must be
        // drawn first, or it would cover the text.
        p.RoundedRect(12, 106, 108, 136, 8, _ => Painter.Rgb(0xffffff));
        p.Text(font, "适龄提示", 22, 60, 121, _ => Painter.Rgb(0x1f8a3c));
        p.Save(Path.Combine(dir, "age_12.png"));
    }
}
