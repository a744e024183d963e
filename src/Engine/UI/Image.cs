using System.Numerics;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }

/// <summary>Draws a sprite (or plain colour) in its rectangle: stretched, nine-sliced, or filled horizontally up to an amount.</summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private float _fillAmount = 1f;
    private bool _preserveAspect;

    /// <summary>The sprite drawn; nil draws the plain colour.</summary>
    public Sprite? Sprite { get => _sprite; set { _sprite = value; SetLayoutDirty(); } }
    /// <summary>How the sprite fills the rectangle: Simple (stretched), Sliced (nine-sliced by its border) or Filled.</summary>
    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    /// <summary>For the Filled type, the part of the width drawn from the left, 0 to 1.</summary>
    public float FillAmount { get => _fillAmount; set { _fillAmount = Math.Clamp(value, 0, 1); SetVerticesDirty(); } }
    /// <summary>Keeps the sprite's width to height ratio inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }

    public override Texture MainTexture => _sprite?.Texture ?? Texture2D.White;

    /// <summary>The least width layouts give it: 0.</summary>
    public float MinWidth => 0;
    /// <summary>The width layouts prefer: the sprite's width in pixels, 0 without a sprite.</summary>
    public float PreferredWidth => _sprite?.Rect.width ?? 0;
    /// <summary>The share of spare width layouts give it: -1, none.</summary>
    public float FlexibleWidth => -1;
    /// <summary>The least height layouts give it: 0.</summary>
    public float MinHeight => 0;
    /// <summary>The height layouts prefer: the sprite's height in pixels, 0 without a sprite.</summary>
    public float PreferredHeight => _sprite?.Rect.height ?? 0;
    /// <summary>The share of spare height layouts give it: -1, none.</summary>
    public float FlexibleHeight => -1;
    /// <summary>The priority of these sizes among the object's layout elements: 0.</summary>
    public int LayoutPriority => 0;
    /// <summary>Called by layouts before they read the widths; an image has nothing to measure.</summary>
    public void CalculateLayoutInputHorizontal() { }
    /// <summary>Called by layouts before they read the heights; an image has nothing to measure.</summary>
    public void CalculateLayoutInputVertical() { }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite != null) Rect.SizeDelta = new Vector2(_sprite.Rect.width, _sprite.Rect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = Rect.LocalRect;
        var uv = _sprite?.OuterUV ?? new Vector4(0, 0, 1, 1);
        var c = DrawColor.To32();
        if (_preserveAspect && _sprite != null && _sprite.Rect.height > 0 && r.height > 0)
        {
            float spriteRatio = _sprite.Rect.width / _sprite.Rect.height;
            if (r.width / r.height > spriteRatio)
            {
                float w = r.height * spriteRatio;
                r = new Rect(r.x + (r.width - w) * Rect.Pivot.X, r.y, w, r.height);
            }
            else
            {
                float h = r.width / spriteRatio;
                r = new Rect(r.x, r.y + (r.height - h) * Rect.Pivot.Y, r.width, h);
            }
        }
        switch (_type)
        {
            case ImageType.Sliced when _sprite != null && _sprite.Border != Vector4.Zero:
                Sliced(vh, r, uv, c);
                break;
            case ImageType.Filled:
                float x1 = r.xMin + r.width * _fillAmount;
                float u1 = uv.X + (uv.Z - uv.X) * _fillAmount;
                Quad(vh, new Vector2(r.xMin, r.yMin), new Vector2(x1, r.yMax), new Vector2(uv.X, uv.Y), new Vector2(u1, uv.W), c);
                break;
            default:
                Quad(vh, r.min, r.max, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W), c);
                break;
        }
    }

    private void Sliced(VertexHelper vh, Rect r, Vector4 uv, Color32 c)
    {
        var s = _sprite!;
        var b = s.Border; // left, bottom, right, top in pixels
        float tw = s.Texture.Width, th = s.Texture.Height;
        // Borders shrink evenly when the rectangle is smaller than both together.
        float kx = Math.Min(1, r.width / Math.Max(1e-3f, b.X + b.Z));
        float ky = Math.Min(1, r.height / Math.Max(1e-3f, b.Y + b.W));
        Span<float> xs = [r.xMin, r.xMin + b.X * kx, r.xMax - b.Z * kx, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.Y * ky, r.yMax - b.W * ky, r.yMax];
        Span<float> us = [uv.X, uv.X + b.X / tw, uv.Z - b.Z / tw, uv.Z];
        Span<float> vs = [uv.Y, uv.Y + b.Y / th, uv.W - b.W / th, uv.W];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                Quad(vh, new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), c);
            }
    }

    internal static void Quad(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        Span<UIVertex> q =
        [
            new(new(min.X, min.Y, 0), c, new(uvMin.X, uvMin.Y)),
            new(new(min.X, max.Y, 0), c, new(uvMin.X, uvMax.Y)),
            new(new(max.X, max.Y, 0), c, new(uvMax.X, uvMax.Y)),
            new(new(max.X, min.Y, 0), c, new(uvMax.X, uvMin.Y)),
        ];
        vh.AddUIVertexQuad(q);
    }
}
