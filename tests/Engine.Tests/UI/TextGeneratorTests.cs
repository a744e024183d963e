/*
 * Checks the vertices and preferred sizes that the text generator makes from a string and its
 * settings. Populate writes four vertices for each UTF-16 unit of the source, tags included, so
 * source index i starts at vertex 4 * i and the tests find characters by counting. Within a quad,
 * vertex 0 is top-left, 1 top-right and 3 bottom-left. The box hangs from its top-left pivot, so Y
 * runs from 0 down to minus the height.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextGeneratorTests
{
    /// <summary>
    /// A width of 0 means no wrapping; any positive width turns wrapping on. The height never cuts
    /// text off, as vertical overflow is allowed, and serves to align it.
    /// </summary>
    private static TextGenerationSettings Settings(float width = 0, float height = 0, TextAnchor anchor = TextAnchor.UpperLeft) => new()
    {
        font = UiFixture.TestFont,
        fontSize = 20,
        color = Color.White,
        textAnchor = anchor,
        lineSpacing = 1,
        richText = true,
        horizontalOverflow = width > 0 ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        verticalOverflow = VerticalWrapMode.Overflow,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0, 1),
        scaleFactor = 1,
    };

    /// <summary>
    /// A quad counts as empty when its two top corners coincide. The result holds source indices,
    /// since i / 4 undoes the four vertices per unit.
    /// </summary>
    private static List<int> VisibleQuads(TextGenerator g)
    {
        var v = g.Vertices;
        var visible = new List<int>();
        for (int i = 0; i < v.Count; i += 4)
            if (v[i].position != v[i + 1].position) visible.Add(i / 4);
        return visible;
    }

    [Theory]
    // text, visible quads (source indices)
    [InlineData("ab cd", new[] { 0, 1, 3, 4 })]
    [InlineData("a\nb", new[] { 0, 2 })]
    [InlineData("<color=#ff0000ff>红</color>字", new[] { 17, 26 })]
    [InlineData("<b>x</b><i>y</i><size=30>z</size>", new[] { 3, 11, 25 })]
    [InlineData("a<quad size=30 width=1.5/>b", new[] { 0, 1, 26 })]
    [InlineData("\u3000\t。", new[] { 0, 1, 2 })]
    [InlineData("<unknown>", new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Every_source_unit_gives_one_quad_and_tags_spaces_and_line_breaks_give_empty_ones(string text, int[] visible)
    {
        // In the colour case the opening tag fills indices 0 to 16, so the first character is quad
        // 17; the closing tag fills 18 to 25 and the next character is 26. A quad tag shows at the
        // index of its "<", an unknown tag is drawn as plain text, and the wide space and the tab
        // count as visible, unlike a plain space.
        var g = new TextGenerator();
        g.Populate(text, Settings());
        Assert.Equal(text.Length * 4, g.Vertices.Count);
        Assert.Equal(visible, VisibleQuads(g));
    }

    [Fact]
    public void Tags_set_colour_and_size_and_a_quad_is_size_by_size_times_width_in_the_current_colour()
    {
        var g = new TextGenerator();
        g.Populate("<color=#00ff0080>a<quad size=30 width=1.5/></color>b", Settings());
        var v = g.Vertices;
        // The opening tag is 17 units long, so "a" is unit 17 and the quad tag starts at 18. That
        // tag takes 25 units and the closing one 8, which puts "b" at 51.
        int a = 17 * 4, quad = 18 * 4, b = 51 * 4;
        Assert.Equal(new Color32(0, 255, 0, 128), v[a].color);
        Assert.Equal(new Color32(0, 255, 0, 128), v[quad].color);
        Assert.Equal(new Color32(255, 255, 255, 255), v[b].color);
        // Width is size times the width factor, 30 * 1.5 = 45, and height is the size alone.
        Assert.Equal(45, v[quad + 1].position.X - v[quad].position.X, 3);
        Assert.Equal(30, v[quad].position.Y - v[quad + 3].position.Y, 3);
        // The quad samples the atlas where nothing is drawn.
        Assert.Equal(UiFixture.TestFont.EmptyUV, v[quad].uv0);

        g.Populate("<size=40>W</size>W", Settings());
        float big = g.Vertices[9 * 4 + 1].position.X - g.Vertices[9 * 4].position.X;
        float small = g.Vertices[17 * 4 + 1].position.X - g.Vertices[17 * 4].position.X;
        // Size 40 against the default 20 should nearly double the width; 1.6 leaves room for
        // rounding of glyph sizes.
        Assert.True(big > small * 1.6f, $"{big} vs {small}");
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_or_between_chinese_characters_and_alignment_moves_lines()
    {
        var g = new TextGenerator();
        var s = Settings(width: 80);
        float oneLine = g.GetPreferredHeight("hello", s);
        Assert.Equal(2 * oneLine, g.GetPreferredHeight("hello there", s), 1);
        // These characters have no spaces between them, so more than one line is possible only if
        // a break may fall between any two.
        Assert.True(g.GetPreferredHeight("一二三四五六七八九十", s) > oneLine * 1.5f);
        float w = g.GetPreferredWidth("hello there", s);
        Assert.True(w > 80, $"preferred width ignores the extent: {w}");

        g.Populate("hi", Settings(width: 200, height: 100, anchor: TextAnchor.UpperRight));
        // Vertex 5 is the top-right corner of "i", the last glyph, which must end close to the
        // box's right edge at 200.
        float right = g.Vertices[4 + 1].position.X;
        Assert.InRange(right, 190, 200.5f);
        g.Populate("hi", Settings(width: 200, height: 100, anchor: TextAnchor.LowerCenter));
        // Vertex 3 is the bottom-left corner of "h". The box ends at -100, and the range leaves
        // room above it for the part of the line below the baseline.
        Assert.InRange(g.Vertices[3].position.Y, -100.5f, -85);
    }
}
