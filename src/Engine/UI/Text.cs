using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a string with a font from the dynamic atlas.</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 28;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private readonly TextGenerator _generator = new();
    private Font? _subscribed;

    public string text { get => _text; set { value ??= ""; if (_text != value) { _text = value; SetVerticesDirty(); } } }
    public Font? Font { get => _font ?? Font.Default; set { _font = value; SetVerticesDirty(); } }
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); SetVerticesDirty(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { _hOverflow = value; SetVerticesDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { _vOverflow = value; SetVerticesDirty(); } }

    public override Texture2D MainTexture => Font?.Atlas ?? Texture2D.White;

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = Font!,
        fontSize = _fontSize,
        color = Color,
        textAnchor = _alignment,
        lineSpacing = _lineSpacing,
        horizontalOverflow = _hOverflow,
        verticalOverflow = _vOverflow,
        generationExtents = extents,
        pivot = Rect.Pivot,
    };

    public float PreferredWidth => Font == null ? 0 : _generator.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));

    public float PreferredHeight => Font == null ? 0 : _generator.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(Rect.Size.X, 0)));

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var font = Font;
        if (font == null || _text.Length == 0) return;
        if (_subscribed != font)
        {
            if (_subscribed != null) _subscribed.AtlasRebuilt -= OnAtlasRebuilt;
            font.AtlasRebuilt += OnAtlasRebuilt;
            _subscribed = font;
        }
        _generator.Populate(_text, GetGenerationSettings(Rect.Size));
        var verts = _generator.Vertices;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            // Empty quads are kept in the generator's output but not drawn.
            if (verts[i].position == verts[i + 1].position) continue;
            for (int k = 0; k < 4; k++) quad[k] = verts[i + k];
            vh.AddUIVertexQuad(quad);
        }
    }

    private void OnAtlasRebuilt(Font _) => SetVerticesDirty();

    protected override void OnDestroyed()
    {
        if (_subscribed != null) _subscribed.AtlasRebuilt -= OnAtlasRebuilt;
    }
}
