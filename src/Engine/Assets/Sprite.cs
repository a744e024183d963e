using System.Numerics;

namespace Engine;

/// <summary>A rectangle of a texture, with borders for sliced drawing.</summary>
public sealed class Sprite : Asset
{
    /// <summary>A sprite of the rectangle of the texture (pixels, y from the bottom), with its pivot and borders; named after the texture unless a name is given.</summary>
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border = default, string name = "") : base(name == "" ? texture.Name : name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
    }

    /// <summary>A sprite of the whole texture, pivot at its centre and no borders.</summary>
    public static Sprite FromTexture(Texture2D t) => new(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f));

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture2D Texture { get; }
    /// <summary>Pixels of the texture that the sprite covers, y from the bottom.</summary>
    public Rect Rect { get; }
    /// <summary>The pivot as given, a fraction of the rectangle (0.5, 0.5 is its centre); drawing does not use it.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Left, bottom, right, top borders in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>Texture coordinates of the sprite: minimum x, minimum y, maximum x, maximum y.</summary>
    public Vector4 OuterUV => new(Rect.xMin / Texture.Width, Rect.yMin / Texture.Height, Rect.xMax / Texture.Width, Rect.yMax / Texture.Height);
}
