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

    public virtual string text { get => _text; set { value ??= ""; if (_text != value) { _text = value; SetLayoutDirty(); } } }
    public Font? Font { get => _font ?? Font.Default; set { _font = value; SetLayoutDirty(); } }
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); SetLayoutDirty(); } }
    public FontStyle FontStyle { get => _style; set { _style = value; SetLayoutDirty(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetLayoutDirty(); } }
    public bool RichText { get => _richText; set { _richText = value; SetLayoutDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { _hOverflow = value; SetLayoutDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { _vOverflow = value; SetLayoutDirty(); } }
    /// <summary>Generator units per UI unit.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    public override Texture MainTexture => Font?.Atlas ?? Texture2D.White;

    /// <summary>The text handed to the generator; components that rewrite markup override it.</summary>
    protected virtual string LayoutText => _text;

    public TextGenerator CachedGenerator => _generator;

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

    public virtual float PreferredWidth => Font == null ? 0 : _generator.GetPreferredWidth(LayoutText, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    public virtual float PreferredHeight => Font == null ? 0 : _generator.GetPreferredHeight(LayoutText, GetGenerationSettings(new Vector2(Rect.Size.X, 0))) / PixelsPerUnit;

    public float MinWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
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
