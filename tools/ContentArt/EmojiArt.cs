/*
 * Paints a sheet of two-frame emoji and writes the JSON prefab that describes them. Paint walks
 * the Emoji table, gives each entry's draw delegate a new 64 by 64 Painter for frame 0 and frame
 * 1, and adds the result to the sheet under a name from SpriteName. Template then walks the same
 * table and refers to the same names, so the picture and the data agree only while both use that
 * table and that method. The drawing helpers keep no state: they paint over what the painter
 * already holds, so the order of calls decides what lies on top.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentArt;

/// <summary>
/// The chat emoji: sixteen faces and symbols of two frames each on one sheet, and the emoji data template that the
/// resource manager preloads (codes "#01" … "#16", sizes, colour tables and the animated image template).
/// </summary>
public static class EmojiArt
{
    /// <summary>
    /// The drawings use literal coordinates for a 64-pixel square (centre 32, loops up to 64), so
    /// changing this value alone resizes the cells but not what is painted in them.
    /// </summary>
    public const int Cell = 64;
    /// <summary>
    /// Relative to the root given to Paint, and also the prefix of the atlas path inside the
    /// prefab, so moving the folder moves both together.
    /// </summary>
    public const string Folder = "Assets/_PkgRes/Persist/Emoji";

    /// <summary>
    /// Frame is 0 or 1; the painter is a new one for each call, so a drawing can't build on the
    /// frame before it.
    /// </summary>
    private delegate void Draw(Painter p, int frame);

    /// <summary>
    /// Table order is the order of sprites on the sheet and of entries in m_Data. The code must
    /// keep its one leading character before the digits, because SpriteName cuts it off. The name
    /// only picks the animation speed in Template, so renaming "heart", "star" or "fire" would slow
    /// that emoji down. Extras such as tears, hearts and shades come after Face in their lambdas,
    /// since Face would otherwise paint over them.
    /// </summary>
    private static readonly (string code, string name, Draw draw)[] Emoji =
    [
        ("#01", "smile", (p, f) => Face(p, f, 0xffd54a, eyes: f == 0 ? Eyes.Open : Eyes.Closed, mouth: Mouth.Smile)),
        ("#02", "laugh", (p, f) => Face(p, f, 0xffd54a, eyes: Eyes.Happy, mouth: f == 0 ? Mouth.Open : Mouth.Wide)),
        ("#03", "wink", (p, f) => Face(p, f, 0xffd54a, eyes: f == 0 ? Eyes.Wink : Eyes.Open, mouth: Mouth.Smile)),
        ("#04", "cry", (p, f) => { Face(p, f, 0x8fc7ff, eyes: Eyes.Closed, mouth: Mouth.Sad); Tear(p, 20, 36 + f * 8); Tear(p, 44, 40 - f * 4); }),
        ("#05", "angry", (p, f) => Face(p, f, f == 0 ? 0xff7a59 : 0xff4a3a, eyes: Eyes.Angry, mouth: Mouth.Sad)),
        ("#06", "love", (p, f) => { Face(p, f, 0xffd54a, eyes: Eyes.None, mouth: Mouth.Smile); float s = f == 0 ? 13 : 16; p.Heart(22, 26, s, Painter.Rgb(0xff3d6e)); p.Heart(42, 26, s, Painter.Rgb(0xff3d6e)); }),
        ("#07", "cool", (p, f) => { Face(p, f, 0xffc43a, eyes: Eyes.None, mouth: Mouth.Smile); Shades(p, f); }),
        ("#08", "sleepy", (p, f) => { Face(p, f, 0xd8c7ff, eyes: Eyes.Closed, mouth: Mouth.Small); Zz(p, f); }),
        ("#09", "surprise", (p, f) => Face(p, f, 0xffd54a, eyes: Eyes.Wide, mouth: f == 0 ? Mouth.O : Mouth.BigO)),
        ("#10", "heart", (p, f) => { p.Heart(32, 33, f == 0 ? 46 : 54, Painter.Rgb(0xff3158)); p.Disc(22, 22, 5, (_, _) => new Vector4(1, 1, 1, 0.6f)); }),
        ("#11", "star", (p, f) => { p.Polygon(Painter.StarPoints(32, 33, f == 0 ? 28 : 30, f == 0 ? 12 : 14, 5), Painter.Rgb(0xffce2e)); if (f == 1) p.Glow(32, 33, 30, new Vector3(0.5f, 0.4f, 0.1f)); }),
        ("#12", "fire", (p, f) => Fire(p, f)),
        ("#13", "thumb", (p, f) => Thumb(p, f)),
        ("#14", "gift", (p, f) => Gift(p, f)),
        ("#15", "coin", (p, f) => Coin(p, f)),
        ("#16", "moon", (p, f) => Moon(p, f)),
    ];

    /// <summary>Colour codes of the three tables: bright for dark panels, deep for light ones, soft for names.</summary>
    private static readonly (string code, int bright, int deep, int soft)[] Colors =
    [
        ("#R", 0xff5a5a, 0xc02020, 0xff9b9b), ("#G", 0x5ee07a, 0x1f8a3a, 0xa8f0b8), ("#B", 0x5aa8ff, 0x1f55c0, 0xa8cfff),
        ("#Y", 0xffd84a, 0xa07800, 0xffeaa0), ("#W", 0xffffff, 0x303030, 0xf0f0f0), ("#O", 0xffa040, 0xb05a00, 0xffc890),
        ("#P", 0xc68cff, 0x6a2fb0, 0xe0c4ff), ("#C", 0x4ae0e0, 0x107a7a, 0xa8f4f4),
    ];

    /// <summary>
    /// Evaluated lazily over the table, so the codes come in table order.
    /// </summary>
    public static IEnumerable<string> Codes => Emoji.Select(e => e.code);

    /// <summary>
    /// BundleArt calls this with a staging folder that doesn't exist yet and renames it once
    /// painting returns, so an exception here leaves no finished set behind.
    /// </summary>
    public static void Paint(string root)
    {
        var folder = Path.Combine(root, Folder);
        var sheet = new Sheet(Cell, 8);
        foreach (var (code, name, draw) in Emoji)
            for (int f = 0; f < 2; f++)
            {
                var p = new Painter(Cell, Cell);
                draw(p, f);
                sheet.Add(SpriteName(code, f), p);
            }
        // The base name "emoji" has to match the "/emoji.atlas" path that Template writes, or the
        // prefab's sprite references lead nowhere.
        sheet.Save(folder, "emoji");
        // Comes after the sheet is saved because WriteAllText doesn't create a missing folder, and
        // nothing else in this method makes one.
        File.WriteAllText(Path.Combine(folder, "EmojiData.prefab"), Template().ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Drops the "#" and appends the frame: "#01" with frame 1 becomes "e01_1". Paint and Template
    /// both go through here, which keeps the sheet's names and the prefab's in step.
    /// </summary>
    private static string SpriteName(string code, int frame) => "e" + code[1..] + "_" + frame;

    private static JsonObject Template()
    {
        const string atlas = Folder + "/emoji.atlas";
        var data = new JsonArray();
        foreach (var (code, name, _) in Emoji)
            data.Add(new JsonObject
            {
                ["m_Key"] = code,
                ["m_Width"] = 40,
                ["m_Height"] = 40,
                ["m_DeltaV"] = 6,
                ["m_DelatW"] = 1.1,
                ["m_Speed"] = name is "heart" or "star" or "fire" ? 4 : 2,
                ["m_Sprites"] = new JsonArray(
                    new JsonObject { ["asset"] = atlas, ["sprite"] = SpriteName(code, 0) },
                    new JsonObject { ["asset"] = atlas, ["sprite"] = SpriteName(code, 1) }),
            });
        // Builds a new array for each call, since a JsonNode can have only one parent. X6 pads to
        // six hex digits and "FF" adds full alpha: the deep green 0x1f8a3a becomes "#1F8A3AFF".
        JsonArray Table(Func<(string code, int bright, int deep, int soft), int> pick)
        {
            var t = new JsonArray();
            foreach (var c in Colors) t.Add(new JsonObject { ["m_Key"] = c.code, ["m_Color"] = "#" + pick(c).ToString("X6") + "FF" });
            return t;
        }
        // The reference in m_AniPrefab is by name, so it has to stay equal to the name of the
        // child below. That child is written inactive, as a template to copy and not something to
        // show.
        return new JsonObject
        {
            ["name"] = "EmojiData",
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Game.EmojiData",
                ["fields"] = new JsonObject
                {
                    ["m_Data"] = data,
                    ["m_Colors1"] = Table(c => c.bright),
                    ["m_Colors2"] = Table(c => c.deep),
                    ["m_Colors3"] = Table(c => c.soft),
                    ["m_AniPrefab"] = new JsonObject { ["ref"] = "EmojiAni" },
                },
            }),
            ["children"] = new JsonArray(new JsonObject
            {
                ["name"] = "EmojiAni",
                ["active"] = false,
                ["layer"] = 5,
                ["rect"] = new JsonObject { ["sizeDelta"] = new JsonArray(40, 40) },
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "Engine.UI.Image", ["fields"] = new JsonObject { ["RaycastTarget"] = false } },
                    new JsonObject { ["type"] = "Game.EmojiAni" }),
            }),
        };
    }

    /// <summary>
    /// None has no case in Face and so paints no eyes; the love and cool faces use it to leave room
    /// for hearts and shades.
    /// </summary>
    private enum Eyes { Open, Closed, Happy, Wink, Angry, Wide, None }
    private enum Mouth { Smile, Open, Wide, Sad, Small, O, BigO }

    private static Vector4 Ink => Painter.Rgb(0x3a2414);

    // A round face with a soft shade and a rim; the second frame bobs up by a pixel.
    private static void Face(Painter p, int frame, int color, Eyes eyes, Mouth mouth)
    {
        // Eyes and mouth are placed relative to cy and move with the head (33, then 32). Tears,
        // hearts and shades use fixed positions and stay put while the face bobs.
        float cy = 33 - frame;
        var baseColor = Painter.Rgb(color);
        p.Disc(32, cy, 28, (dx, dy) =>
        {
            // Darkens towards the bottom and slightly to the right: with dx 0 the factor is 1.1 at
            // dy -1, 0.925 at dy 0 and 0.75 at dy 1. The clamp below caps the upper left, where dx
            // and dy of -1 would give 1.2.
            float light = 1.1f - 0.35f * (dy + 1) * 0.5f - 0.1f * dx;
            return new Vector4(new Vector3(baseColor.X, baseColor.Y, baseColor.Z) * Math.Clamp(light, 0.6f, 1.15f), 1);
        });
        var ink = Ink;
        switch (eyes)
        {
            case Eyes.Open: p.Disc(22, cy - 6, 4, (_, _) => ink); p.Disc(42, cy - 6, 4, (_, _) => ink); break;
            case Eyes.Wide: p.Disc(22, cy - 7, 6, (_, _) => Vector4.One); p.Disc(42, cy - 7, 6, (_, _) => Vector4.One); p.Disc(22, cy - 7, 3, (_, _) => ink); p.Disc(42, cy - 7, 3, (_, _) => ink); break;
            case Eyes.Closed: p.Line(new(17, cy - 5), new(27, cy - 5), 3, ink); p.Line(new(37, cy - 5), new(47, cy - 5), 3, ink); break;
            // Y grows downwards, so angles from PI to Tau trace the upper half of the circle and
            // give arched, laughing eyes.
            case Eyes.Happy: Arc(p, 22, cy - 4, 5, MathF.PI, MathF.Tau, ink); Arc(p, 42, cy - 4, 5, MathF.PI, MathF.Tau, ink); break;
            case Eyes.Wink: p.Disc(22, cy - 6, 4, (_, _) => ink); p.Line(new(37, cy - 6), new(47, cy - 4), 3, ink); break;
            case Eyes.Angry: p.Line(new(15, cy - 12), new(27, cy - 7), 3, ink); p.Line(new(49, cy - 12), new(37, cy - 7), 3, ink); p.Disc(22, cy - 3, 3, (_, _) => ink); p.Disc(42, cy - 3, 3, (_, _) => ink); break;
        }
        switch (mouth)
        {
            // Angles between 0 and PI trace the lower half, so the ends turn up; the 0.2 cut from
            // each end keeps the smile a little short of a half circle.
            case Mouth.Smile: Arc(p, 32, cy + 4, 12, 0.2f, MathF.PI - 0.2f, ink); break;
            case Mouth.Small: p.Line(new(27, cy + 12), new(37, cy + 12), 3, ink); break;
            // The circle's centre lies well below the mouth, at cy + 18, and only its upper part
            // is drawn: with radius 10 the top of the frown is at cy + 8.
            case Mouth.Sad: Arc(p, 32, cy + 18, 10, MathF.PI + 0.4f, MathF.Tau - 0.4f, ink); break;
            case Mouth.O: p.Disc(32, cy + 12, 5, (_, _) => ink); break;
            case Mouth.BigO: p.Disc(32, cy + 12, 8, (_, _) => ink); break;
            case Mouth.Open or Mouth.Wide:
                float w = mouth == Mouth.Wide ? 15 : 12;
                p.Polygon(HalfDisc(32, cy + 6, w), ink);
                // The tongue goes on after the dark mouth so that it stays visible; its radius
                // follows the mouth's, 6.6 for a width of 12 and 8.25 for 15.
                p.Polygon(HalfDisc(32, cy + 12, w * 0.55f), Painter.Rgb(0xff6a6a));
                break;
        }
    }

    /// <summary>
    /// Runs in 16 steps from the right end through the bottom to the left end, so the flat side is
    /// on top. The 17th point is needed to reach PI; without it the left corner would be cut off.
    /// </summary>
    private static Vector2[] HalfDisc(float cx, float cy, float r)
    {
        var pts = new Vector2[17];
        for (int i = 0; i <= 16; i++)
        {
            float a = i / 16f * MathF.PI;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// Approximates the curve with 12 straight strokes, each starting where the last one ended so
    /// no gaps open between them. Angles are in radians and grow clockwise on the picture, because
    /// y points down.
    /// </summary>
    private static void Arc(Painter p, float cx, float cy, float r, float from, float to, Vector4 c)
    {
        var last = new Vector2(cx + r * MathF.Cos(from), cy + r * MathF.Sin(from));
        for (int i = 1; i <= 12; i++)
        {
            float a = from + (to - from) * i / 12;
            var next = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            p.Line(last, next, 3, c);
            last = next;
        }
    }

    private static void Tear(Painter p, float x, float y) => p.Disc(x, y, 4, (_, dy) => new Vector4(0.3f, 0.6f, 1f, 0.9f - dy * 0.2f));

    private static void Shades(Painter p, int frame)
    {
        var black = Painter.Rgb(0x101018);
        p.RoundedRect(12, 22, 30, 34, 4, _ => black);
        p.RoundedRect(34, 22, 52, 34, 4, _ => black);
        // The bridge runs from x 28 to 36 and so reaches two pixels into each lens, which end and
        // begin at 30 and 34.
        p.Line(new(28, 25), new(36, 25), 3, black);
        if (frame == 1) p.Line(new(15, 31), new(21, 24), 2, new Vector4(1, 1, 1, 0.8f));
    }

    private static void Zz(Painter p, int frame)
    {
        var blue = Painter.Rgb(0x5060c0);
        // The whole letter rises five pixels in the second frame: top stroke, diagonal and bottom
        // stroke all hang off y.
        float y = frame == 0 ? 14 : 9;
        p.Line(new(44, y), new(54, y), 2.5f, blue);
        p.Line(new(54, y), new(44, y + 9), 2.5f, blue);
        p.Line(new(44, y + 9), new(54, y + 9), 2.5f, blue);
    }

    private static void Fire(Painter p, int frame)
    {
        // The outer tip and the inner tip lean in opposite directions: at x 29 and 35 in the first
        // frame, 35 and 29 in the second. The other points stay fixed, so only the tips flicker.
        float sway = frame == 0 ? -3 : 3;
        p.Polygon([new(32 + sway, 4), new(48, 30), new(50, 46), new(40, 58), new(24, 58), new(14, 46), new(16, 30)], Painter.Rgb(0xff5a1f));
        p.Polygon([new(32 - sway, 22), new(42, 40), new(38, 54), new(26, 54), new(22, 40)], Painter.Rgb(0xffc21f));
        p.Glow(32, 46, 16, new Vector3(0.4f, 0.3f, 0.05f));
    }

    private static void Thumb(Painter p, int frame)
    {
        // Subtracted from both y values of each shape, so the hand moves up two pixels as a whole
        // and keeps its size.
        float up = frame * 2;
        var skin = Painter.Rgb(0xffc98a);
        p.RoundedRect(14, 30 - up, 42, 56 - up, 6, _ => skin, Painter.Rgb(0x8a5a2a), 2);
        p.RoundedRect(24, 8 - up, 36, 34 - up, 6, _ => skin, Painter.Rgb(0x8a5a2a), 2);
        p.RoundedRect(42, 30 - up, 52, 56 - up, 3, _ => Painter.Rgb(0x3a7bd5));
    }

    private static void Gift(Painter p, int frame)
    {
        // Raising the lid by 4 puts its lower edge at 26 while the box starts at 28, which opens a
        // two-pixel gap. In the first frame the lid ends at 30 and overlaps the box. The ribbon
        // starts at the lid's top and ends at the box's bottom, so it spans the gap.
        float lid = frame == 0 ? 0 : -4;
        p.RoundedRect(10, 28, 54, 58, 4, _ => Painter.Rgb(0xe0406a));
        p.RoundedRect(7, 20 + lid, 57, 30 + lid, 3, _ => Painter.Rgb(0xff5a84));
        p.RoundedRect(28, 20 + lid, 36, 58, 1, _ => Painter.Rgb(0xffd84a));
        p.Disc(24, 16 + lid, 6, (_, _) => Painter.Rgb(0xffd84a));
        p.Disc(40, 16 + lid, 6, (_, _) => Painter.Rgb(0xffd84a));
    }

    private static void Coin(Painter p, int frame)
    {
        // Scales only the horizontal radius, 26 and then 14.3, so the coin seems to turn about its
        // upright axis.
        float squeeze = frame == 0 ? 1 : 0.55f;
        for (int y = 4; y < 60; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = (x + 0.5f - 32) / (26 * squeeze), dy = (y + 0.5f - 32) / 26;
                // A squared distance where 1 is the coin's edge. The darker rim starts at 0.7,
                // about 84 percent of the radius. Coverage fades from full at 0.95 to nothing at
                // 1.05, so a pixel exactly on the edge gets one half.
                float d = dx * dx + dy * dy;
                if (d > 1.05f) continue;
                float k = Math.Clamp((1.05f - d) * 10, 0, 1);
                var c = d > 0.7f ? Painter.Rgb(0xd99a1a) : Painter.Rgb(0xffcf3a);
                p.Blend(x, y, c, k);
            }
        if (frame == 0) p.Line(new(32, 20), new(32, 44), 4, Painter.Rgb(0xb07a10));
    }

    private static void Moon(Painter p, int frame)
    {
        var gold = Painter.Rgb(0xffe28a);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float a = MathF.Sqrt((x - 30) * (x - 30) + (y - 32) * (y - 32));
                float b = MathF.Sqrt((x - 42) * (x - 42) + (y - 26) * (y - 26));
                // The crescent is a disc of radius 26 around (30, 32) minus one of radius 20
                // around (42, 26). Each factor falls from 1 to 0 within one pixel, which smooths
                // both edges. At (10, 32) the distances are 20 and about 32.6, so k is 1; at (42,
                // 26) the second factor is 0 and nothing is painted.
                float k = Math.Clamp(26 - a, 0, 1) * Math.Clamp(b - 20, 0, 1);
                if (k > 0) p.Blend(x, y, gold, k);
            }
        if (frame == 1) p.Glow(50, 46, 8, new Vector3(0.8f, 0.8f, 0.6f));
    }
}
