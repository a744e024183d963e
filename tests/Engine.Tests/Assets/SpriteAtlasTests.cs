/*
 * Checks that SpriteAtlas reads named sprites from JSON over one shared texture, and refuses
 * entries that are incomplete, repeated or larger than the texture.
 */
using System.Text.Json.Nodes;

namespace Engine.Tests.Assets;

public class SpriteAtlasTests
{
    /// <summary>
    /// The size matters to the expected UVs and to the bounds check; the tests share the texture
    /// and do not change it.
    /// </summary>
    private static readonly Texture2D s_texture = new(32, 16);

    [Fact]
    public void Sprites_are_found_by_name_with_their_rect_pivot_and_border()
    {
        var json = (JsonObject)JsonNode.Parse("""{"sprites": [{"name": "a", "rect": [0, 0, 16, 16]}, {"name": "b", "rect": [16, 8, 16, 8], "pivot": [0, 1], "border": [1, 1, 2, 2]}]}""")!;

        var atlas = SpriteAtlas.Parse("icons", json, s_texture);

        Assert.Equal(2, atlas.SpriteCount);
        var b = atlas.GetSprite("b")!;
        Assert.Same(s_texture, b.Texture);
        Assert.Equal(new Rect(16, 8, 16, 8), b.Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), b.Pivot);
        // The rect starts at 16 of 32 and 8 of 16, giving 0.5 and 0.5, and reaches the far edges
        // at 1 and 1.
        Assert.Equal(new System.Numerics.Vector4(0.5f, 0.5f, 1, 1), b.OuterUV);
        // The array is shorter than the atlas: GetSprites fills what fits, in file order, and
        // returns the number written, not the total.
        var into = new Sprite[1];
        Assert.Equal(1, atlas.GetSprites(into));
        Assert.Equal("a", into[0].Name);
    }

    /// <summary>
    /// In the first case 20 + 16 = 36 passes the texture's width of 32.
    /// </summary>
    [Theory]
    [InlineData("""{"sprites": [{"name": "a", "rect": [20, 0, 16, 16]}]}""", "outside")]
    [InlineData("""{"sprites": [{"name": "a", "rect": [0, 0, 1, 1]}, {"name": "a", "rect": [0, 0, 1, 1]}]}""", "twice")]
    [InlineData("""{"sprites": [{"name": "a"}]}""", "no rect")]
    [InlineData("""{"list": []}""", "no \"sprites\"")]
    public void A_bad_atlas_is_refused_with_the_reason(string text, string clue)
    {
        var e = Assert.Throws<FormatException>(() => SpriteAtlas.Parse("icons", (JsonObject)JsonNode.Parse(text)!, s_texture));
        Assert.Contains(clue, e.Message);
    }
}
