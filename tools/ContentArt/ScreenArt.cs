/*
 * Paints the pictures that the game's screens are built from and writes them as PNG files into one
 * folder under the given root. Paint calls a private method for each picture or family; these lay
 * shapes on a Painter back to front, so later shapes cover earlier ones, and save it. Pictures
 * meant to stretch also get a small JSON file with their border. Item icon methods instead return
 * their Painter, and Items gathers them on one sheet. No changing state is shared, so the calls in
 * Paint may be reordered, but ScreenPrefabs refers to the pictures by file name.
 */
using System.Numerics;

namespace ContentArt;

/// <summary>
/// The images of the game's screens: panel and button frames (sliced), slots, bars, toggles, page dots, the tutorial
/// hand, chat bubbles, HUD icons, a sheet of item icons, a town backdrop, gallery pages and photos, and a sparkle.
/// </summary>
public static class ScreenArt
{
    /// <summary>
    /// Relative to the root passed to Paint. ScreenPrefabs.Write joins the same constant to its own
    /// root, so prefabs and pictures stay side by side when it changes.
    /// </summary>
    public const string Folder = "Assets/_PkgRes/UI/Screens";

    /// <summary>
    /// The name strings given here become file names, and the prefabs ask for them by the same
    /// strings ("slot_select", "toggle_on"), so a rename has to be made in ScreenPrefabs too.
    /// </summary>
    public static void Paint(string root)
    {
        var dir = Path.Combine(root, Folder);
        Directory.CreateDirectory(dir);
        Window(dir);
        Title(dir);
        Button(dir, "button", 0x2f6fd0, 0x1a3f8a);
        Button(dir, "button_gold", 0xe0a93a, 0x9a6510);
        Slot(dir, "slot", 0x1c2740, 0x3a4d78);
        Slot(dir, "slot_select", 0x2a3a20, 0xffd84a);
        Close(dir);
        Bar(dir, "scroll_track", 16, 64, 0x0d1424, 0x24324f);
        Bar(dir, "scroll_handle", 16, 64, 0x6f8fd0, 0xa8c4ff);
        Bar(dir, "slider_track", 64, 16, 0x0d1424, 0x24324f);
        Bar(dir, "slider_fill", 64, 16, 0x3fb0ff, 0x9ad8ff);
        Knob(dir, "slider_knob", 40, 0xf0f4ff);
        Knob(dir, "toggle_knob", 36, 0xffffff);
        Pill(dir, "toggle_bg", 0x33415e);
        Pill(dir, "toggle_on", 0x36b35a);
        Dot(dir, "dot_off", 0x52627f);
        Dot(dir, "dot_on", 0xffd84a);
        Hand(dir);
        Bubble(dir, "bubble", 0x24324f);
        Bubble(dir, "bubble_me", 0x2f6b4f);
        Field(dir);
        Sparkle(dir);
        Icons(dir);
        Items(dir);
        Town(dir);
        // The number of photos follows the table, so a new row there is painted without a change
        // here.
        for (int i = 0; i < Photos.Length; i++) Photo(dir, i);
        // The 3 is tied to the three tints in Page, where an index of 3 would run past the array
        // and throw, and to the three pages that ScreenPrefabs.Gallery lays out.
        for (int i = 0; i < 3; i++) Page(dir, i);
    }

    /// <summary>
    /// Writes NAME.sprite.json beside NAME.png, for example {"border":[32,24,32,24]} for the title.
    /// The order is left, bottom, right, top, in pixels of the picture. These strips keep their
    /// size when the sprite is drawn sliced and only the middle stretches, so rounded corners
    /// should lie within them.
    /// </summary>
    private static void Border(string dir, string name, int l, int b, int r, int t) =>
        File.WriteAllText(Path.Combine(dir, name + ".sprite.json"), $"{{\"border\":[{l},{b},{r},{t}]}}");

    /// <summary>
    /// Blends two colours, a at t = 0 and b at t = 1. The clamp lets callers pass a shade position
    /// that slightly overshoots, as can happen at an antialiased edge, without leaving the range
    /// between the two colours.
    /// </summary>
    private static Vector4 Mix(int a, int b, float t) => Vector4.Lerp(Painter.Rgb(a), Painter.Rgb(b), Math.Clamp(t, 0, 1));

    /// <summary>
    /// The outer corner ends at 2 + 18 = 20 pixels and the inner one at 9 + 12 = 21, both inside
    /// the border of 40, so neither frame is distorted when the window is stretched from its 48
    /// pixel middle.
    /// </summary>
    private static void Window(string dir)
    {
        var p = new Painter(128, 128);
        p.RoundedRect(2, 2, 126, 126, 18, t => Mix(0x1d2a48, 0x0f172b, t), Painter.Rgb(0xc9a24a), 3);
        // The fill is fully transparent, so this adds just a thin inner frame and leaves the
        // gradient below it visible.
        p.RoundedRect(9, 9, 119, 119, 12, _ => new Vector4(0, 0, 0, 0), Painter.Rgb(0x55668f, 0.6f), 1.5f);
        p.Save(Path.Combine(dir, "window.png"));
        Border(dir, "window", 40, 40, 40, 40);
    }

    /// <summary>
    /// The glow is centred at x = 128, in the part between the 32 pixel side borders, so it widens
    /// with the banner instead of staying at one spot.
    /// </summary>
    private static void Title(string dir)
    {
        var p = new Painter(256, 64);
        p.RoundedRect(2, 6, 254, 58, 24, t => Mix(0x8a5a18, 0x5a3508, t), Painter.Rgb(0xffd88a), 2.5f);
        p.Glow(128, 14, 90, new Vector3(0.25f, 0.18f, 0.05f));
        p.Save(Path.Combine(dir, "title.png"));
        Border(dir, "title", 32, 24, 32, 24);
    }

    /// <summary>
    /// Paints a button in the two given colours, top to bottom. The corner takes 2 + 14 = 16 pixels
    /// of the border of 20.
    /// </summary>
    private static void Button(string dir, string name, int top, int bottom)
    {
        var p = new Painter(96, 48);
        p.RoundedRect(2, 2, 94, 46, 14, t => Mix(top, bottom, t), Painter.Rgb(0xffffff, 0.55f), 2);
        // The gloss ends at y = 20, exactly where the top border ends, so it keeps its height on a
        // tall button. Lowering its edge would make it stretch with the middle.
        p.RoundedRect(8, 5, 88, 20, 8, _ => new Vector4(1, 1, 1, 0.18f));
        p.Save(Path.Combine(dir, name + ".png"));
        Border(dir, name, 20, 20, 20, 20);
    }

    /// <summary>
    /// Used for item cells, HUD buttons and, as slot_select, the frame around the middle gallery
    /// photo. The fill goes just 0.8 of the way to the dark colour, so a fifth of the given fill is
    /// left at the bottom. Rim and corner end at 3 + 14 = 17 pixels, within the border of 24.
    /// </summary>
    private static void Slot(string dir, string name, int fill, int rim)
    {
        var p = new Painter(96, 96);
        p.RoundedRect(3, 3, 93, 93, 14, t => Mix(fill, 0x0a101e, t * 0.8f), Painter.Rgb(rim), 4);
        p.RoundedRect(10, 10, 86, 30, 8, _ => new Vector4(1, 1, 1, 0.06f));
        p.Save(Path.Combine(dir, name + ".png"));
        Border(dir, name, 24, 24, 24, 24);
    }

    /// <summary>
    /// No border is written because the cross would be torn apart by slicing; the prefabs draw it
    /// whole.
    /// </summary>
    private static void Close(string dir)
    {
        var p = new Painter(48, 48);
        // The shade function gets the offset from the disc's centre, with dy running from -1 at
        // the top to 1 at the bottom, so (dy + 1) / 2 gives 0 to 1. The other shaded discs use the
        // same conversion.
        p.Disc(24, 24, 21, (_, dy) => Mix(0xe0504a, 0x8a1f1a, (dy + 1) / 2));
        p.Line(new(16, 16), new(32, 32), 5, Vector4.One);
        p.Line(new(32, 16), new(16, 32), 5, Vector4.One);
        p.Save(Path.Combine(dir, "close.png"));
    }

    /// <summary>
    /// Serves upright and lying bars alike, since the radius and the borders come from the shorter
    /// side or are capped.
    /// </summary>
    private static void Bar(string dir, string name, int w, int h, int fill, int rim)
    {
        var p = new Painter(w, h);
        // Half the shorter side less the one pixel margin gives fully round ends: 16 by 64 yields
        // a radius of 7.
        float r = MathF.Min(w, h) / 2f - 1;
        p.RoundedRect(1, 1, w - 1, h - 1, r, t => Mix(rim, fill, t), Painter.Rgb(rim), 1.5f);
        p.Save(Path.Combine(dir, name + ".png"));
        // Keeps at least two pixels between opposite borders so that something is left to stretch.
        // For 16 by 64, bx = min(7, 8) = 7 and by = min(31, 8) = 8; for 64 by 16 the two swap.
        int bx = (int)MathF.Min(w / 2 - 1, 8), by = (int)MathF.Min(h / 2 - 1, 8);
        Border(dir, name, bx, by, bx, by);
    }

    /// <summary>
    /// A disc over its own shadow. The size must be well above 6, because the disc's radius is half
    /// of it less 3.
    /// </summary>
    private static void Knob(string dir, string name, int size, int color)
    {
        var p = new Painter(size, size);
        float c = size / 2f;
        // The shadow is one pixel lower and one pixel wider than the disc, so it shows mainly
        // below it. At size 40 it reaches 21 + 18 = 39 and still fits the picture.
        p.Disc(c, c + 1, c - 2, (_, _) => new Vector4(0, 0, 0, 0.35f));
        p.Disc(c, c, c - 3, (dx, dy) => Mix(color, 0xb8c4e0, (dy + 1) / 2));
        p.Save(Path.Combine(dir, name + ".png"));
    }

    /// <summary>
    /// Has no border, so it must be drawn at its own 2:1 shape to keep the ends round;
    /// ScreenPrefabs.Switch uses 100 by 50.
    /// </summary>
    private static void Pill(string dir, string name, int color)
    {
        var p = new Painter(80, 40);
        p.RoundedRect(1, 1, 79, 39, 19, t => Mix(color, 0x10182a, t * 0.5f), Painter.Rgb(0x8090b0, 0.6f), 1.5f);
        p.Save(Path.Combine(dir, name + ".png"));
    }

    /// <summary>
    /// dot_off and dot_on differ in colour alone. The gallery lays the second over the first, and
    /// the equal radius makes it cover the other completely.
    /// </summary>
    private static void Dot(string dir, string name, int color)
    {
        var p = new Painter(24, 24);
        p.Disc(12, 12, 9, (_, _) => Painter.Rgb(color));
        p.Save(Path.Combine(dir, name + ".png"));
    }

    // A white pointing hand with a dark outline, finger up and to the left, for the tutorial.
    private static void Hand(string dir)
    {
        var p = new Painter(96, 96);
        var outline = Painter.Rgb(0x20242e);
        var skin = Painter.Rgb(0xfff4e6);
        // The order matters: the finger comes first so that the palm hides its lower end, and the
        // two folded fingers are laid over the palm so that their outlines show on it.
        p.RoundedRect(26, 6, 46, 60, 10, _ => skin, outline, 3);
        p.RoundedRect(22, 40, 82, 90, 18, _ => skin, outline, 3);
        p.RoundedRect(46, 32, 62, 56, 8, _ => skin, outline, 3);
        p.RoundedRect(60, 36, 76, 58, 8, _ => skin, outline, 3);
        p.Save(Path.Combine(dir, "hand.png"));
    }

    /// <summary>
    /// The corner ends at 2 + 20 = 22 pixels, inside the border of 24, which leaves a 16 pixel
    /// middle to stretch around text of any length.
    /// </summary>
    private static void Bubble(string dir, string name, int color)
    {
        var p = new Painter(64, 64);
        p.RoundedRect(2, 2, 62, 62, 20, t => Mix(color, 0x0d1424, t * 0.4f), Painter.Rgb(0x7f95c0, 0.5f), 1.5f);
        p.Save(Path.Combine(dir, name + ".png"));
        Border(dir, name, 24, 24, 24, 24);
    }

    /// <summary>
    /// The flat fill has no gradient to distort, so the border of 16 just has to hold the corner,
    /// which ends at 1 + 10 = 11 pixels.
    /// </summary>
    private static void Field(string dir)
    {
        var p = new Painter(64, 48);
        p.RoundedRect(1, 1, 63, 47, 10, _ => Painter.Rgb(0x0b1222), Painter.Rgb(0x5a6f9a), 2);
        p.Save(Path.Combine(dir, "field.png"));
        Border(dir, "field", 16, 16, 16, 16);
    }

    /// <summary>
    /// A four-pointed star over a soft glow that reaches the picture's edge at radius 16. The
    /// particles on the HUD's bag button use it as their sprite.
    /// </summary>
    private static void Sparkle(string dir)
    {
        var p = new Painter(32, 32);
        p.Glow(16, 16, 16, new Vector3(0.5f, 0.45f, 0.3f));
        p.Polygon(Painter.StarPoints(16, 16, 15, 3, 4), new Vector4(1, 1, 0.9f, 1));
        p.Save(Path.Combine(dir, "sparkle.png"));
    }

    /// <summary>
    /// Paints the HUD and chat icons, each on its own 64 by 64 Painter. All are drawn whole, so
    /// none gets a border.
    /// </summary>
    private static void Icons(string dir)
    {
        var gold = Painter.Rgb(0xffd88a);
        var bag = new Painter(64, 64);
        bag.RoundedRect(12, 20, 52, 58, 10, t => Mix(0xb06a2a, 0x6a3a10, t), gold, 2);
        // The handle is an outline with an empty fill, laid over the bag's upper edge so that the
        // two look joined.
        bag.RoundedRect(22, 8, 42, 24, 6, _ => Vector4.Zero, gold, 4);
        bag.RoundedRect(26, 32, 38, 42, 3, _ => gold);
        bag.Save(Path.Combine(dir, "icon_bag.png"));

        var chat = new Painter(64, 64);
        chat.RoundedRect(6, 10, 58, 44, 12, t => Mix(0x4a90e0, 0x2a5aa0, t), gold, 2);
        // The tail has the colour at the bottom of the bubble's gradient and starts two pixels
        // inside it, covering the gold rim there so that bubble and tail read as one shape.
        chat.Polygon([new(16, 42), new(28, 42), new(14, 56)], Painter.Rgb(0x2a5aa0));
        for (int i = 0; i < 3; i++) chat.Disc(20 + i * 12, 27, 3.5f, (_, _) => Vector4.One);
        chat.Save(Path.Combine(dir, "icon_chat.png"));

        var gallery = new Painter(64, 64);
        gallery.RoundedRect(6, 10, 58, 54, 6, _ => Painter.Rgb(0xf0f4ff), gold, 2);
        gallery.Polygon([new(10, 50), new(26, 28), new(38, 42), new(46, 34), new(54, 50)], Painter.Rgb(0x3a9a5a));
        gallery.Disc(44, 22, 5, (_, _) => Painter.Rgb(0xffb030));
        gallery.Save(Path.Combine(dir, "icon_gallery.png"));

        // A microphone: the head in its cradle on a stand.
        var voice = new Painter(64, 64);
        voice.RoundedRect(22, 4, 42, 38, 10, t => Mix(0xe8eef8, 0x8a98b4, t), gold, 2);
        voice.Line(new(14, 28), new(16, 38), 3, gold);
        voice.Line(new(50, 28), new(48, 38), 3, gold);
        voice.Line(new(16, 38), new(32, 48), 3, gold);
        voice.Line(new(48, 38), new(32, 48), 3, gold);
        voice.Line(new(32, 48), new(32, 58), 3, gold);
        voice.Line(new(22, 58), new(42, 58), 3, gold);
        voice.Save(Path.Combine(dir, "icon_voice.png"));

        var gear = new Painter(64, 64);
        // The star's points form the teeth; the disc of radius 17 then covers their roots, and the
        // hub is a dark disc painted on top, not a hole.
        gear.Polygon(Painter.StarPoints(32, 32, 28, 21, 8, 0), Painter.Rgb(0xa8b4cc));
        gear.Disc(32, 32, 17, (_, dy) => Mix(0xc8d2e8, 0x7a86a0, (dy + 1) / 2));
        gear.Disc(32, 32, 7, (_, _) => Painter.Rgb(0x2a3450));
        gear.Save(Path.Combine(dir, "icon_settings.png"));

        // A bust: head over shoulders, a cape collar in the dye's red.
        var hero = new Painter(64, 64);
        hero.RoundedRect(10, 36, 54, 62, 14, t => Mix(0xd04a4a, 0x7a2020, t), gold, 2);
        hero.Polygon([new(22, 36), new(32, 48), new(42, 36)], Painter.Rgb(0xffe0c0));
        hero.Disc(32, 22, 13, (_, dy) => Mix(0xffe6cc, 0xd8a880, (dy + 1) / 2));
        hero.RoundedRect(19, 6, 45, 18, 6, t => Mix(0x5a3a20, 0x3a2410, t));
        hero.Save(Path.Combine(dir, "icon_hero.png"));

        // A note in front of a film frame.
        var media = new Painter(64, 64);
        media.RoundedRect(6, 12, 50, 48, 6, t => Mix(0x6a4ad0, 0x3a2a80, t), gold, 2);
        media.Polygon([new(22, 20), new(38, 30), new(22, 40)], Painter.Rgb(0xf0f4ff));
        media.Line(new(50, 22), new(50, 52), 4, gold);
        media.Line(new(50, 22), new(60, 28), 4, gold);
        media.Disc(45, 53, 6, (_, _) => gold);
        media.Save(Path.Combine(dir, "icon_media.png"));
    }

    /// <summary>
    /// Shared by the potions, shields, rings and gems. Items reads indexes 0 to 5, so the list
    /// cannot shrink below six without changing the loops there.
    /// </summary>
    private static readonly int[] Hues = [0xff4a4a, 0x4aa8ff, 0x5ee07a, 0xffd84a, 0xc68cff, 0x4ae0e0];

    // Thirty-two item icons of a few kinds in several colours, on one sheet.
    private static void Items(string dir)
    {
        // The names run on through all the loops: potions 00-05, swords 06-09, shields 10-12,
        // rings 13-15, gems 16-21, scrolls 22-23, herbs 24-25, keys 26-27 and food 28-31. Adding
        // an icon anywhere but at the end renames the ones after it.
        var sheet = new Sheet(64, 8);
        int n = 0;
        for (int i = 0; i < 6; i++) sheet.Add($"item_{n++:D2}", Potion(Hues[i]));
        for (int i = 0; i < 4; i++) sheet.Add($"item_{n++:D2}", Sword(i));
        for (int i = 0; i < 3; i++) sheet.Add($"item_{n++:D2}", ShieldIcon(Hues[i]));
        // Rings take the hues at 2, 3 and 4, so their stones are not simply the three colours of
        // the shields.
        for (int i = 0; i < 3; i++) sheet.Add($"item_{n++:D2}", Ring(Hues[i + 2]));
        for (int i = 0; i < 6; i++) sheet.Add($"item_{n++:D2}", Gem(Hues[i]));
        for (int i = 0; i < 2; i++) sheet.Add($"item_{n++:D2}", ScrollIcon(i));
        for (int i = 0; i < 2; i++) sheet.Add($"item_{n++:D2}", Herb(i));
        for (int i = 0; i < 2; i++) sheet.Add($"item_{n++:D2}", KeyIcon(i == 0 ? 0xffd84a : 0xc0c8d8));
        for (int i = 0; i < 4; i++) sheet.Add($"item_{n++:D2}", Food(i));
        sheet.Save(dir, "items");
    }

    /// <summary>
    /// Must equal the sum of the loops in Items, 6 + 4 + 3 + 3 + 6 + 2 + 2 + 2 + 4 = 32; it is not
    /// computed from them.
    /// </summary>
    public const int ItemCount = 32;

    private static Painter Potion(int color)
    {
        var p = new Painter(64, 64);
        p.RoundedRect(25, 6, 39, 20, 3, _ => Painter.Rgb(0xb08050));
        // The pale glass goes first and the liquid over it, smaller and three pixels lower, so an
        // empty rim shows mostly at the top. The highlight comes last.
        p.Disc(32, 40, 19, (_, _) => new Vector4(0.85f, 0.92f, 1f, 0.35f));
        // The factor of 0.25 makes t end at 0.5, so the liquid darkens just halfway and keeps its
        // hue at the bottom.
        p.Disc(32, 43, 15, (dx, dy) => Mix(color, 0x101010, (dy + 1) * 0.25f));
        p.Disc(25, 34, 4, (_, _) => new Vector4(1, 1, 1, 0.7f));
        return p;
    }

    /// <summary>
    /// Two independent choices give four swords: odd styles have the blue blade, and styles 2 and 3
    /// the red guard. Style 3 therefore has both.
    /// </summary>
    private static Painter Sword(int style)
    {
        var p = new Painter(64, 64);
        var blade = style % 2 == 0 ? Painter.Rgb(0xdfe6f2) : Painter.Rgb(0x9fd0ff);
        p.Polygon([new(50, 6), new(58, 6), new(58, 14), new(24, 46), new(18, 40)], blade);
        p.Line(new(14, 34), new(30, 50), 6, style < 2 ? Painter.Rgb(0xc9a24a) : Painter.Rgb(0x9a3a3a));
        p.Line(new(20, 44), new(8, 56), 6, Painter.Rgb(0x5a3a1a));
        return p;
    }

    private static Painter ShieldIcon(int color)
    {
        var p = new Painter(64, 64);
        // The larger gold shape is painted first, so what the coloured one leaves uncovered
        // becomes the rim.
        p.Polygon([new(10, 10), new(54, 10), new(52, 36), new(32, 58), new(12, 36)], Painter.Rgb(0xc9a24a));
        p.Polygon([new(15, 14), new(49, 14), new(47, 35), new(32, 52), new(17, 35)], Painter.Rgb(color));
        p.Line(new(32, 16), new(32, 48), 4, new Vector4(1, 1, 1, 0.6f));
        return p;
    }

    private static Painter Ring(int color)
    {
        var p = new Painter(64, 64);
        // Draws the band pixel by pixel from the distance to its centre at (32, 38).
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float d = MathF.Sqrt((x - 32) * (x - 32) + (y - 38) * (y - 38));
                // Coverage is full up to 2.5 pixels from radius 17 and falls to nothing at 3.5,
                // which smooths both edges. At d = 20 it is 3.5 - 3 = 0.5.
                float k = Math.Clamp(3.5f - MathF.Abs(d - 17), 0, 1);
                if (k > 0) p.Blend(x, y, Painter.Rgb(0xe8c04a), k);
            }
        // The stone is centred at y = 18, over the band's top at 38 - 17 = 21, and must be painted
        // after the band to hide it.
        p.Polygon(Painter.StarPoints(32, 18, 10, 7, 6, 0), Painter.Rgb(color));
        return p;
    }

    private static Painter Gem(int color)
    {
        var p = new Painter(64, 64);
        p.Polygon([new(20, 12), new(44, 12), new(56, 26), new(32, 56), new(8, 26)], Painter.Rgb(color));
        // A light top facet and a dark left one are laid translucently over the flat colour, so
        // the same shading works for each hue.
        p.Polygon([new(20, 12), new(44, 12), new(38, 26), new(26, 26)], new Vector4(1, 1, 1, 0.45f));
        p.Polygon([new(8, 26), new(26, 26), new(32, 56)], new Vector4(0, 0, 0, 0.25f));
        return p;
    }

    private static Painter ScrollIcon(int kind)
    {
        var p = new Painter(64, 64);
        p.RoundedRect(12, 12, 52, 52, 4, _ => Painter.Rgb(0xf0dcaa), Painter.Rgb(0x8a6a3a), 2);
        // Each line ends three pixels earlier than the one above: 46, 43, 40, 37. That keeps the
        // last one, at y = 46, clear of the seal, whose left edge is at 40.
        for (int i = 0; i < 4; i++) p.Line(new(18, 22 + i * 8), new(46 - i * 3, 22 + i * 8), 2, Painter.Rgb(0x8a6a3a));
        p.Disc(46, 46, 6, (_, _) => Painter.Rgb(kind == 0 ? 0xc02020 : 0x2050c0));
        return p;
    }

    private static Painter Herb(int kind)
    {
        var p = new Painter(64, 64);
        var leaf = kind == 0 ? Painter.Rgb(0x4ac060) : Painter.Rgb(0x9ad04a);
        // The stem goes down first so that the leaves cover it where they meet.
        p.Line(new(32, 58), new(32, 20), 3, Painter.Rgb(0x2a7a3a));
        p.Polygon([new(32, 34), new(14, 22), new(12, 10), new(26, 16)], leaf);
        p.Polygon([new(32, 28), new(50, 14), new(54, 6), new(40, 12)], leaf);
        p.Polygon([new(32, 44), new(50, 36), new(56, 26), new(42, 30)], leaf);
        return p;
    }

    private static Painter KeyIcon(int color)
    {
        var p = new Painter(64, 64);
        var c = Painter.Rgb(color);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float d = MathF.Sqrt((x - 20) * (x - 20) + (y - 20) * (y - 20));
                // As in Ring, but full up to 3 pixels from radius 10 and gone at 4.
                float k = Math.Clamp(4 - MathF.Abs(d - 10), 0, 1);
                if (k > 0) p.Blend(x, y, c, k);
            }
        // The shaft starts about 11.3 pixels from the bow's centre, inside the band of 7 to 13, so
        // there is no gap between them.
        p.Line(new(28, 28), new(54, 54), 6, c);
        p.Line(new(44, 44), new(38, 50), 5, c);
        p.Line(new(50, 50), new(44, 56), 5, c);
        return p;
    }

    private static Painter Food(int kind)
    {
        var p = new Painter(64, 64);
        // Items passes 0 to 3; the last kind is the default branch, so any other number would also
        // draw it.
        switch (kind)
        {
            case 0: p.Disc(32, 36, 20, (_, dy) => Mix(0xe03a2a, 0x8a1a10, (dy + 1) / 2)); p.Line(new(32, 16), new(36, 8), 3, Painter.Rgb(0x5a3a1a)); break;
            case 1: p.RoundedRect(8, 26, 56, 50, 12, t => Mix(0xe0a050, 0xa06020, t)); break;
            case 2: p.Disc(32, 34, 22, (_, _) => Painter.Rgb(0xf0e6d0)); p.Disc(32, 34, 14, (_, _) => Painter.Rgb(0xffc020)); break;
            default: p.Polygon([new(12, 50), new(32, 10), new(52, 50)], Painter.Rgb(0xf0c060)); p.Disc(32, 34, 6, (_, _) => Painter.Rgb(0xc04020)); break;
        }
        return p;
    }

    // The town at dusk: a sky, far hills, houses with lit windows and a harbour, under the HUD.
    private static void Town(string dir)
    {
        // The same 16:9 shape as the 2400 by 1350 backdrop in ScreenPrefabs.Home; changing one
        // alone would distort the town.
        const int w = 1280, h = 720;
        var p = new Painter(w, h);
        p.VerticalGradient(Painter.Rgb(0x1b2352), Painter.Rgb(0xe88a5a));
        var noise = new Noise(71);
        // The fixed seed makes the picture repeatable. Stars, houses, windows and glints draw from
        // this one sequence in turn, so an added or removed draw changes everything painted after
        // it.
        var rng = new Random(71);
        // Stars are scattered over the upper half and added to the sky's light. The last factor
        // dims later ones, from 1 down to about 0.16 at i = 219, which gives many faint stars and
        // few bright ones.
        for (int i = 0; i < 220; i++) p.Add(rng.Next(w), rng.Next(h / 2), new Vector3(0.6f) * (float)rng.NextDouble() * (1 - i / 260f));
        p.Glow(960, 330, 160, new Vector3(0.45f, 0.25f, 0.1f));
        p.Disc(960, 330, 46, (_, _) => Painter.Rgb(0xffe0a0));
        // The far ridge comes before the nearer, darker one, so the second covers the first's
        // lower part.
        Hills(p, noise, 380, 0x3a3460, 0.004f, 60);
        Hills(p, noise, 460, 0x2a2446, 0.007f, 40);
        for (int i = 0; i < 16; i++)
        {
            // Houses stand 78 pixels apart with up to 19 of jitter, and their width and height
            // vary, so neighbours may overlap. The last centre is at most 40 + 1170 + 19 = 1229,
            // inside the picture.
            float x = 40 + i * 78 + rng.Next(20), hw = 26 + rng.Next(18), top = 470 + rng.Next(50);
            p.Polygon([new(x - hw, top + 30), new(x, top), new(x + hw, top + 30)], Painter.Rgb(0x5a2a34));
            // The wall starts two pixels above the roof's lower edge to leave no seam, and runs
            // down to 620 so that the water, painted later from 612, hides its foot.
            p.RoundedRect(x - hw + 6, top + 28, x + hw - 6, 620, 2, _ => Painter.Rgb(0x2a1e34));
            // Each of the two windows is lit with a chance of two in three.
            for (int k = 0; k < 2; k++)
                if (rng.Next(3) > 0) p.RoundedRect(x - 10 + k * 14, top + 44, x - 2 + k * 14, top + 56, 1, _ => Painter.Rgb(0xffd27a));
        }
        p.RoundedRect(0, 612, w, h, 0, t => Mix(0x24385a, 0x0c1224, t));
        // Short glints on the water, brightest under the sun.
        for (int i = 0; i < 90; i++)
        {
            float x = rng.Next(w), y = 626 + rng.Next(90), len = 12 + rng.Next(40);
            // A bell curve around the sun's x of 960: 1 beneath it and about 0.37 at 260 pixels to
            // either side. The glint's opacity thus goes from 0.5 under the sun through about 0.25
            // down to 0.1 far away.
            float near = MathF.Exp(-MathF.Pow((x - 960) / 260f, 2));
            p.Line(new(x, y), new(x + len, y), 1.6f, new Vector4(1, 0.85f, 0.6f, 0.1f + 0.4f * near));
        }
        p.Save(Path.Combine(dir, "town.png"));
    }

    /// <summary>
    /// Fills everything below a noisy ridge line down to the picture's bottom, so anything meant to
    /// stand in front must be painted afterwards. A higher freq gives narrower hills, a higher amp
    /// taller ones.
    /// </summary>
    private static void Hills(Painter p, Noise noise, float baseY, int color, float freq, float amp)
    {
        var c = Painter.Rgb(color);
        for (int x = 0; x < p.Width; x++)
        {
            // baseY is also the second noise coordinate, so ridges at different heights get
            // different outlines from the same Noise.
            float top = baseY - noise.Fractal(x * freq, baseY, 3) * amp * 2;
            // The first pixel is covered in part, which smooths the ridge: with top = 100.3, row
            // 100 gets 0.7 and row 101 gets 1.
            for (int y = (int)top; y < p.Height; y++) p.Blend(x, y, c, Math.Clamp(y - top + 1, 0, 1));
        }
    }

    /// <summary>
    /// A row's position is its file number, photo_0 to photo_4. The kind is matched as text in
    /// Photo, and one that is not known there silently gets plain hills.
    /// </summary>
    private static readonly (int sky, int ground, int seed, string kind)[] Photos =
    [
        (0x6fb0ff, 0x3a7a4a, 3, "mountains"),
        (0xffb070, 0x2a5a8a, 5, "sea"),
        (0xffd08a, 0xd0a060, 7, "desert"),
        (0x0a1030, 0x101828, 9, "aurora"),
        (0x9fd0ff, 0x2f6a3a, 11, "forest"),
    ];

    /// <summary>
    /// Lets ScreenPrefabs.Gallery make exactly one cell for each photo.
    /// </summary>
    public static int PhotoCount => Photos.Length;

    /// <summary>
    /// Layers sky, light, ground, trees and frame in that order. Mountains and desert differ from
    /// the rest just by their colours and the shape of their hills.
    /// </summary>
    private static void Photo(string dir, int index)
    {
        const int w = 480, h = 300;
        var (sky, ground, seed, kind) = Photos[index];
        var p = new Painter(w, h);
        var noise = new Noise(seed);
        p.VerticalGradient(Painter.Rgb(sky), Vector4.Lerp(Painter.Rgb(sky), Vector4.One, 0.5f));
        switch (kind)
        {
            case "aurora":
                for (int x = 0; x < w; x++)
                    for (int y = 0; y < 180; y++)
                    {
                        // The aurora's centre line waves between y = 50 and 110. Its light falls
                        // to about 0.37 at 30 pixels from that line, and to under 0.01 by row 180
                        // where the loop stops, so no edge shows.
                        float band = MathF.Exp(-MathF.Pow((y - 80 - 30 * MathF.Sin(x / 70f)) / 30f, 2));
                        p.Add(x, y, new Vector3(0.1f, 0.8f, 0.5f) * band * noise.Fractal(x / 60f, y / 20f, 3));
                    }
                break;
            case "sea":
                p.Glow(240, 150, 80, new Vector3(0.5f, 0.3f, 0.1f));
                break;
        }
        // The sea's ground starts 15 pixels higher than the others. The desert's lower frequency
        // makes wide dunes, and the mountains rise with an amplitude of 70 instead of 25.
        Hills(p, noise, kind == "sea" ? 175 : 190, ground, kind == "desert" ? 0.008f : 0.015f, kind == "mountains" ? 70 : 25);
        if (kind == "forest")
            for (int i = 0; i < 30; i++)
            {
                // Trees are 17 pixels apart and 24 wide, so they overlap into a continuous wood;
                // noise, not a random generator, shifts them, so they depend on the photo's seed.
                float x = i * 17 + noise.Sample(i, 1) * 10, top = 150 + noise.Sample(i, 2) * 40;
                p.Polygon([new(x - 12, top + 60), new(x, top), new(x + 12, top + 60)], Painter.Rgb(0x1f4a2a));
            }
        // The white frame goes last, over the finished picture; its transparent fill leaves the
        // inside as painted.
        p.RoundedRect(0, 0, w, h, 0, _ => Vector4.Zero, Painter.Rgb(0xffffff), 8);
        p.Save(Path.Combine(dir, $"photo_{index}.png"));
    }

    // The pages of the gallery's codex: a creature, a ship and a map, as simple paintings.
    private static void Page(string dir, int index)
    {
        const int w = 640, h = 360;
        var p = new Painter(w, h);
        // One tint for each page, so index must be 0, 1 or 2.
        int[] tints = [0x2a1f4a, 0x1f3a4a, 0x3a2a1f];
        p.VerticalGradient(Painter.Rgb(tints[index]), Painter.Rgb(0x0a0c16));
        var glow = index switch { 0 => new Vector3(0.5f, 0.2f, 0.6f), 1 => new Vector3(0.2f, 0.5f, 0.7f), _ => new Vector3(0.7f, 0.5f, 0.2f) };
        p.Glow(320, 180, 200, glow * 0.6f);
        switch (index)
        {
            case 0:
                // The body comes before the eyes and horns, which are laid over it; the horns'
                // lower ends reach into the disc, whose top is at y = 100.
                p.Disc(320, 190, 90, (dx, dy) => Mix(0x8a5ad0, 0x3a1a6a, (dy + 1) / 2));
                p.Disc(285, 165, 18, (_, _) => Painter.Rgb(0xfff0a0));
                p.Disc(355, 165, 18, (_, _) => Painter.Rgb(0xfff0a0));
                p.Polygon([new(250, 120), new(270, 40), new(300, 110)], Painter.Rgb(0x6a3aa0));
                p.Polygon([new(340, 110), new(370, 40), new(390, 120)], Painter.Rgb(0x6a3aa0));
                break;
            case 1:
                p.Polygon([new(160, 230), new(480, 230), new(440, 290), new(200, 290)], Painter.Rgb(0x8a5a2a));
                p.Polygon([new(320, 40), new(320, 220), new(440, 220)], Painter.Rgb(0xf0ead8));
                p.Polygon([new(310, 60), new(310, 220), new(220, 220)], Painter.Rgb(0xd8d0c0));
                // The mast is painted after the sails and covers the ten pixel gap between them
                // along its middle.
                p.Line(new(315, 30), new(315, 232), 6, Painter.Rgb(0x5a3a1a));
                break;
            default:
                p.RoundedRect(120, 60, 520, 300, 12, _ => Painter.Rgb(0xe8d4a0), Painter.Rgb(0x8a6a3a), 4);
                p.Polygon([new(180, 120), new(300, 100), new(360, 180), new(260, 240), new(170, 200)], Painter.Rgb(0x7aa05a));
                p.Polygon([new(380, 140), new(470, 130), new(480, 230), new(400, 250)], Painter.Rgb(0x9ab06a));
                p.Line(new(240, 170), new(430, 190), 3, Painter.Rgb(0xc02020));
                break;
        }
        p.Save(Path.Combine(dir, $"page_{index}.png"));
    }
}
