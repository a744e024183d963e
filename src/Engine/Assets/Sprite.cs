using System.Numerics;

namespace Engine;

/// <summary>A rectangle of a texture, with borders for sliced drawing.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border = default, string name = "") : base(name == "" ? texture.Name : name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
    }

    public static Sprite FromTexture(Texture2D t) => new(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f));

    public Texture2D Texture { get; }
    /// <summary>Pixels of the texture that the sprite covers, y from the bottom.</summary>
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    /// <summary>Left, bottom, right, top borders in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>Texture coordinates of the sprite: minimum x, minimum y, maximum x, maximum y.</summary>
    public Vector4 OuterUV => new(Rect.xMin / Texture.Width, Rect.yMin / Texture.Height, Rect.xMax / Texture.Width, Rect.yMax / Texture.Height);
}
