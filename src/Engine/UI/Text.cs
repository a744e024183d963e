using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a string with a font from the dynamic atlas, with rich-text tags when enabled.</summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 28;
    private FontStyle _style;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private readonly TextGenerator _generator = new();
    private Font? _subscribed;

    /// <summary>The string shown; nil reads as empty.</summary>
    public virtual string text { get => _text; set { value ??= ""; if (_text != value) { _text = value; SetLayoutDirty(); } } }
    /// <summary>The font; the default font unless set.</summary>
    public Font? Font { get => _font ?? Font.Default; set { _font = value; SetLayoutDirty(); } }
    /// <summary>The size of the letters in pixels, at least 1.</summary>
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); SetLayoutDirty(); } }
    /// <summary>Normal, bold, italic or both.</summary>
    public FontStyle FontStyle { get => _style; set { _style = value; SetLayoutDirty(); } }
    /// <summary>Where the lines sit in the rectangle (upper left by default).</summary>
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    /// <summary>The distance between lines, as a multiple of the font's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetLayoutDirty(); } }
    /// <summary>Whether markup tags such as colour and size are applied rather than shown.</summary>
    public bool RichText { get => _richText; set { _richText = value; SetLayoutDirty(); } }
    /// <summary>Whether long lines wrap at the rectangle's width or run past it.</summary>
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { _hOverflow = value; SetLayoutDirty(); } }
    /// <summary>Whether lines below the rectangle are cut off or drawn past it.</summary>
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { _vOverflow = value; SetLayoutDirty(); } }
    /// <summary>Generator units per UI unit.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    public override Texture MainTexture => Font?.Atlas ?? Texture2D.White;

    /// <summary>The text handed to the generator; components that rewrite markup override it.</summary>
    protected virtual string LayoutText => _text;

    /// <summary>The generator that laid the text out last, with its characters and lines.</summary>
    public TextGenerator CachedGenerator => _generator;

    /// <summary>The layout settings of this text for a box of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = Font!,
        fontSize = _fontSize,
        color = DrawColor,
        fontStyle = _style,
        textAnchor = _alignment,
        lineSpacing = _lineSpacing,
        richText = _richText,
        horizontalOverflow = _hOverflow,
        verticalOverflow = _vOverflow,
        generationExtents = extents,
        pivot = Rect.Pivot,
        scaleFactor = PixelsPerUnit,
    };

    /// <summary>The width of the text on one line, without wrapping.</summary>
    public virtual float PreferredWidth => Font == null ? 0 : _generator.GetPreferredWidth(LayoutText, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    /// <summary>The height of the text wrapped at the rectangle's width.</summary>
    public virtual float PreferredHeight => Font == null ? 0 : _generator.GetPreferredHeight(LayoutText, GetGenerationSettings(new Vector2(Rect.Size.X, 0))) / PixelsPerUnit;

    /// <summary>The least width layouts give it: 0.</summary>
    public float MinWidth => 0;
    /// <summary>The share of spare width layouts give it: -1, none.</summary>
    public float FlexibleWidth => -1;
    /// <summary>The least height layouts give it: 0.</summary>
    public float MinHeight => 0;
    /// <summary>The share of spare height layouts give it: -1, none.</summary>
    public float FlexibleHeight => -1;
    /// <summary>The priority of these sizes among the object's layout elements: 0.</summary>
    public int LayoutPriority => 0;
    /// <summary>Called by layouts before they read the widths; the text measures itself when asked.</summary>
    public void CalculateLayoutInputHorizontal() { }
    /// <summary>Called by layouts before they read the heights; the text measures itself when asked.</summary>
    public void CalculateLayoutInputVertical() { }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var font = Font;
        if (font == null || LayoutText.Length == 0) return;
        if (_subscribed != font)
        {
            if (_subscribed != null) _subscribed.AtlasRebuilt -= OnAtlasRebuilt;
            font.AtlasRebuilt += OnAtlasRebuilt;
            _subscribed = font;
        }
        _generator.Populate(LayoutText, GetGenerationSettings(Rect.Size));
        AfterLayout(_generator.Vertices);
        var verts = _generator.Vertices;
        float u = 1f / PixelsPerUnit;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            // Empty quads stay in the generator's output but are not drawn.
            if (verts[i].position == verts[i + 1].position) continue;
            for (int k = 0; k < 4; k++)
            {
                var v = verts[i + k];
                v.position *= u;
                quad[k] = v;
            }
            vh.AddUIVertexQuad(quad);
        }
    }

    /// <summary>Called with the generator's vertices after each layout, before the mesh is built.</summary>
    protected virtual void AfterLayout(IReadOnlyList<UIVertex> vertices) { }

    private void OnAtlasRebuilt(Font _) => SetVerticesDirty();

    protected override void OnDestroyed()
    {
        if (_subscribed != null) _subscribed.AtlasRebuilt -= OnAtlasRebuilt;
    }
}
