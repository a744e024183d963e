using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui;

public class EmojiTextTests
{
    private const string Quad12 = "<quad size=35 width=1.15/>";

    [Theory]
    [InlineData("ab#12cd", "ab" + Quad12 + "cd", "2", "", 5)]
    [InlineData("a b#12", "a b" + Quad12, "2", "", 3)]
    [InlineData("a#n#12", "a</color>" + Quad12, "1", "", 2)]
    [InlineData("#12345", Quad12 + "5", "0", "", 2)]
    [InlineData("x#A3link#ay", "xlinky", "", "3:1-5", 6)]
    [InlineData("#A1#12#a!", Quad12 + "!", "0", "1:0-1", 2)]
    [InlineData("#A7a#ab#A12c#ad", "abcd", "", "7:0-1 12:2-3", 4)]
    [InlineData("ab#S30cd#s", "ab<size=30>cd</size>", "", "", 4)]
    [InlineData("#S40a#S05b#sc#s", "<size=40>a<size=5>b</size>c</size>", "", "", 3)]
    [InlineData("#Rred#n", "<color=#ff0000ff>red</color>", "", "", 3)]
    [InlineData("#Ga #7", "<color=#00ff00ff>a <quad size=20 width=1.88/>", "1", "", 2)]
    [InlineData("one#rtwo#12", "one\ntwo" + Quad12, "6", "", 7)]
    // The full-width space of "#b" is a glyph of the font, blank but counted, unlike the plain space.
    [InlineData("a#bb#12", "a\u3000b" + Quad12, "3", "", 4)]
    // Codes no table knows stay as written; "#A" and "#S" without their digits are no codes.
    [InlineData("#Q1#99x", "#Q1#99x", "", "", 7)]
    [InlineData("#Ax#S1y", "#Ax#S1y", "", "", 7)]
    public void The_markup_becomes_rich_text_with_placeholders_at_their_glyph_indices(string raw, string rewritten, string emoji, string links, int quads)
    {
        using var ui = new UiWorld();
        EmojiFixture.Install();
        var t = EmojiFixture.Text(ui, raw);
        Assert.Equal(rewritten, t.m_MatchText);
        Assert.Equal(emoji, string.Join(" ", t.m_Index2Ebi.Keys));
        Assert.Equal(links, string.Join(" ", t.m_A2Rects.Select(a => $"{a.m_Aid}:{a.m_IndexStart}-{a.m_IndexEnd}")));

        // Laid out: one quad per glyph (codes, plain spaces and line breaks give none), and each emoji's image
        // centred over its placeholder, which is as wide and as high as its quad tag says.
        ui.Frame();
        Assert.Equal(quads, t.MeshVertices.Count / 4);
        foreach (var (index, ebi) in t.m_Index2Ebi)
        {
            var placeholder = Quad(t, index);
            var (size, width) = ebi.m_EmojitInfo.m_Key == "#7" ? (20f, 1.88f) : (35f, 1.15f);
            Assert.Equal(size * width, placeholder.max.X - placeholder.min.X, 0);
            Assert.Equal(size, placeholder.max.Y - placeholder.min.Y, 0);
            Assert.True(ebi.m_InitPos);
            Assert.Equal((placeholder.min.X + placeholder.max.X) / 2, ebi.m_Pos.X, 2);
        }
    }

    [Fact]
    public void The_second_colour_table_and_a_text_without_rich_text_or_emoji_data()
    {
        using var ui = new UiWorld();
        var bare = EmojiFixture.Text(ui, "#Rhi#n #12");
        // Without the emoji asset colour and emoji codes stay; the others still work.
        Assert.Equal("#Rhi</color> #12", bare.m_MatchText);
        EmojiFixture.Install();
        var t = EmojiFixture.Text(ui, "#Rhi#n");
        t.m_ColorType = EmojiText.ColorType.Type2;
        t.text = "#Rhi#n!";
        Assert.Equal("<color=#800000ff>hi</color>!", t.m_MatchText);
        t.RichText = false;
        t.text = "#Rhi#n#12";
        Assert.Equal("#Rhi#n#12", t.m_MatchText);
        Assert.Empty(t.m_Index2Ebi);
    }

    [Fact]
    public void After_layout_each_emoji_gets_an_image_over_its_placeholder_and_each_link_one_rectangle_per_glyph()
    {
        using var ui = new UiWorld();
        EmojiFixture.Install();
        var t = EmojiFixture.Text(ui, "ab#12cd #A4link#ae");
        ui.Frame();
        // a b [emoji] c d l i n k e: the space and the codes give no visible quad.
        Assert.Equal(10 * 4, t.MeshVertices.Count);
        var ebi = t.m_Index2Ebi[2];
        Assert.True(ebi.m_InitPos);
        var placeholder = Quad(t, 2);
        Assert.Equal(35 * 1.15f, placeholder.max.X - placeholder.min.X, 0);
        Assert.Equal(35, placeholder.max.Y - placeholder.min.Y, 0);
        Assert.Equal((placeholder.min.X + placeholder.max.X) / 2, ebi.m_Pos.X, 2);
        // The image hangs 5 units below the placeholder and its top lines up with the placeholder's.
        Assert.Equal((placeholder.min.Y + placeholder.max.Y) / 2 - 2.5f, ebi.m_Pos.Y, 2);
        var u = t.MeshVertices;
        Assert.Equal(new Vector2(0, 0), u[8].uv0 == t.Font!.EmptyUV ? Vector2.Zero : Vector2.One);

        ui.Frame();
        var image = Assert.Single(t.m_Emojis);
        Assert.Equal("#12", image.SceneObject.Name);
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(40, 40), image.SceneObject.Rect!.SizeDelta);
        var imageTop = image.SceneObject.Node.LocalPosition.Y + 20;
        Assert.Equal(placeholder.max.Y, imageTop, 1);
        Assert.Equal(EmojiFixture.Frames[0], image.GetComponent<Image>()!.Sprite);

        var link = Assert.Single(t.m_A2Rects);
        // l i n k and the first glyph after the closing code (e).
        Assert.Equal(5, link.m_Rects.Count);
        var l = Quad(t, 5);
        Assert.Equal(l.min.X, link.m_Rects[0].xMin, 2);
        Assert.Equal(l.max.Y, link.m_Rects[0].yMax, 2);
        t.SetVerticesDirty();
        ui.Frame();
        Assert.Equal(5, link.m_Rects.Count);

        t.text = "no emoji";
        ui.Frames(2);
        Assert.False(image.SceneObject.ActiveSelf);
        t.text = "#7 and #12";
        ui.Frames(2);
        Assert.Equal(2, t.m_Emojis.Count);
        Assert.Same(image, t.m_Emojis[0]);
        Assert.Equal("#7", image.SceneObject.Name);
        Assert.True(t.m_Emojis.All(e => e.SceneObject.ActiveSelf && e.Node.Parent == t.Node));
    }

    // The box of the visible quad with this glyph index, in the text's local units.
    private static Bounds Quad(EmojiText t, int glyph)
    {
        var v = t.MeshVertices;
        var b = new Bounds(v[glyph * 4].position, Vector3.Zero);
        for (int i = 1; i < 4; i++) b.Encapsulate(v[glyph * 4 + i].position);
        return b;
    }

    [Fact]
    public void Emoji_images_step_through_their_frames_on_unscaled_time_and_stop_shows_the_first_and_pauses()
    {
        using var ui = new UiWorld();
        EmojiFixture.Install();
        var t = EmojiFixture.Text(ui, "#12");
        ui.Frames(2);
        var ani = t.m_Emojis[0];
        var image = ani.GetComponent<Image>()!;
        var seen = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            ui.Frame(0.05f);
            seen.Add(Array.IndexOf(EmojiFixture.Frames, image.Sprite));
        }
        // Eight frames a second seen twenty times a second: each shows for the three steps that reach its eighth of a second.
        Assert.Equal([0, 0, 1, 1, 1, 0, 0, 0, 1, 1, 1, 0], seen);
        ani.Stop();
        ui.Frame();
        Assert.Equal(EmojiFixture.Frames[0], image.Sprite);
        Assert.True(ani.m_IsPause);
        ui.Frames(5, 0.2f);
        Assert.Equal(EmojiFixture.Frames[0], image.Sprite);
        ani.Play(0);
        ui.Frames(3, 1f / 8);
        Assert.False(ani.m_IsPause);
    }

    [Fact]
    public void A_text_with_a_localisation_key_takes_its_translation_when_it_wakes()
    {
        using var ui = new UiWorld();
        var lua = LuaHost.Start(ui, "function Translate(key) return key == 'key_hello' and '#R你好#n' or key end");
        ResourceManager.Instance.m_LanguageFunc = lua.GetFunction("Translate");
        EmojiFixture.Install();
        var obj = ui.Place("greeting", 0, 0, 300, 60);
        obj.SetActive(false);
        var t = obj.AddComponent<EmojiText>();
        t.m_LocalKey = "key_hello";
        obj.SetActive(true);
        Assert.Equal("#R你好#n", t.text);
        Assert.Equal("<color=#ff0000ff>你好</color>", t.m_MatchText);
    }

    [Fact]
    public void Preferred_sizes_measure_the_rewritten_text()
    {
        using var ui = new UiWorld();
        EmojiFixture.Install();
        var withEmoji = EmojiFixture.Text(ui, "ab#12");
        var plain = EmojiFixture.Text(ui, "ab");
        Assert.Equal(plain.PreferredWidth + 35 * 1.15f, withEmoji.PreferredWidth, 1);
        Assert.True(withEmoji.PreferredHeight >= plain.PreferredHeight);
    }
}
