namespace Engine.UI;

/// <summary>Draws a texture (a picture or a render texture) with a chosen rectangle of texture coordinates.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>The texture shown, a picture or a render texture; white when there is none.</summary>
    public Texture? Texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }
    /// <summary>The rectangle of texture coordinates shown over the image, 0, 0, 1, 1 for the whole texture.</summary>
    public Rect UvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    public override Texture MainTexture => _texture ?? Texture2D.White;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = Rect.LocalRect;
        Image.Quad(vh, r.min, r.max, _uvRect.min, _uvRect.max, DrawColor.To32());
    }
}
