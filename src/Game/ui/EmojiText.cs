using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The game's text for chat lines, names and descriptions: a UI text that reads a compact markup of "#" codes (colours,
/// colour end, line break, wide space, size start and end, link start and end, numbered emoji), rewrites it into the
/// text generator's rich-text tags, leaves an empty placeholder glyph for each emoji, places an animated emoji image
/// over each placeholder after layout, and measures link ranges into rectangles that a click listener hit-tests.
/// </summary>
[LuaBridge.LuaExport]
public sealed partial class EmojiText : Text
{
    /// <summary>Which colour table resolves colour codes.</summary>
    public enum ColorType { Type1 = 0, Type2 = 1, Type3 = 2 }

    /// <summary>An emoji placeholder: its emoji, and where the last layout put it.</summary>
    public sealed class EmojiBuildInfo
    {
        public EmojiBuildInfo(EmojiData.EmojiInfo info) => m_EmojitInfo = info;

        public EmojiData.EmojiInfo m_EmojitInfo;
        /// <summary>Local position of the image's centre.</summary>
        public Vector3 m_Pos;
        public Color32 m_Color;
        /// <summary>Measured in the last layout.</summary>
        public bool m_InitPos;
    }

    /// <summary>A link: its id, the glyph range it covers (both ends inclusive) and its rectangles in local units.</summary>
    public sealed class ABuildInfo
    {
        public List<Engine.Rect> m_Rects = new();
        public int m_IndexStart;
        public int m_IndexEnd;
        public int m_Aid;
    }

    /// <summary>Which colour table the text's colour keys are looked up in.</summary>
    public ColorType m_ColorType = ColorType.Type1;
    /// <summary>The scale of the emoji images in the text (1: their own size).</summary>
    public float m_EmojiSize = 1;
    /// <summary>A localisation key; when set, the text is taken from it when the component wakes.</summary>
    public string m_LocalKey = "";
    /// <summary>The link areas of the text as last laid out.</summary>
    public List<ABuildInfo> m_A2Rects = new();
    /// <summary>The animated emoji shown over the text.</summary>
    public List<EmojiAni> m_Emojis = new();
    /// <summary>The emoji of the text by character index.</summary>
    public Dictionary<int, EmojiBuildInfo> m_Index2Ebi = new();
    /// <summary>True when the emoji are placed again at the next layout.</summary>
    public bool m_EmojiDirty;
    /// <summary>The raw text that the rewritten text was made from.</summary>
    public string? m_MatchTarget;
    private string? _matchText;

    private static readonly UIVertex[] s_TempVerts = new UIVertex[4];
    private static readonly List<EmojiBuildInfo> s_TempEmojiBuildInfos = new();
    private readonly StringBuilder _buffer = new();
    // The glyph indices of m_Index2Ebi in ascending order, so layout walks them beside the glyphs instead of looking each glyph up.
    private readonly List<int> _placeholders = new();

    // Alternatives are tried in this order at each position; every white-space character is a match of its own.
    [GeneratedRegex(@"#\d{1,4}|#[B-R]|#[T-Z]|#n|#r|#a|#A\d{1,2}|[\s]|#b|#S[\d][\d]|#s", RegexOptions.CultureInvariant)]
    private static partial Regex Codes();

    /// <summary>The rewritten text given to the layout, remade when the raw text changed since.</summary>
    public string m_MatchText
    {
        get
        {
            if (m_MatchTarget != text || _matchText == null) RemakeMatch();
            return _matchText!;
        }
    }

    protected override string LayoutText => m_MatchText;

    public override string text
    {
        get => base.text;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                if (base.text.Length == 0) return;
                base.text = "";
                return;
            }
            if (value == base.text) return;
            base.text = value;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Device.Current.IsPlaying && !string.IsNullOrEmpty(m_LocalKey)) text = ResourceManager.Instance.GetLanguageText(m_LocalKey);
    }

    private Dictionary<string, string> ColorTable
    {
        get
        {
            var rm = ResourceManager.Instance;
            return m_ColorType switch
            {
                ColorType.Type2 => rm.m_ColorDict2,
                ColorType.Type3 => rm.m_ColorDict3,
                _ => rm.m_ColorDict1,
            };
        }
    }

    /// <summary>Rewrites the markup into rich-text tags, counting glyph indices for the emoji placeholders and links.</summary>
    private void RemakeMatch()
    {
        string raw = text;
        m_MatchTarget = raw;
        _matchText = raw;
        if (!Device.Current.IsPlaying || !RichText) return;
        m_Index2Ebi.Clear();
        _placeholders.Clear();
        m_A2Rects.Clear();
        var match = Codes().Match(raw);
        if (!match.Success) return;
        var colors = ColorTable;
        var emoji = ResourceManager.Instance.m_EmojiDict;
        var sb = _buffer.Clear();
        int last = 0, shift = 0, linkStart = -1, linkId = -1;
        for (; match.Success; match = match.NextMatch())
        {
            int p = match.Index;
            sb.Append(raw, last, p - last);
            last = p + match.Length;
            string m = match.Value;
            int glyph = p + shift;
            int hidden;
            if (m == "#n") { sb.Append("</color>"); hidden = 2; }
            else if (m == "#r") { sb.Append('\n'); hidden = 2; }
            else if (colors.TryGetValue(m, out var colorTag)) { sb.Append(colorTag); hidden = m.Length; }
            else if (m.StartsWith("#b", StringComparison.Ordinal)) { sb.Append('\u3000'); hidden = m.Length - 1; }
            else if (m.StartsWith("#S", StringComparison.Ordinal))
            {
                sb.Append("<size=").Append(int.Parse(m.AsSpan(2), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)).Append('>');
                hidden = m.Length;
            }
            else if (m == "#s") { sb.Append("</size>"); hidden = 2; }
            else if (m.StartsWith("#A", StringComparison.Ordinal))
            {
                linkStart = glyph;
                linkId = int.Parse(m.AsSpan(2), CultureInfo.InvariantCulture);
                hidden = m.Length;
            }
            else if (m == "#a")
            {
                m_A2Rects.Add(new ABuildInfo { m_IndexStart = linkStart, m_IndexEnd = glyph, m_Aid = linkId });
                hidden = 2;
            }
            else if (emoji.TryGetValue(m, out var info))
            {
                AppendQuad(sb, info);
                m_Index2Ebi[glyph] = new EmojiBuildInfo(info);
                _placeholders.Add(glyph);
                hidden = m.Length - 1;
            }
            else
            {
                sb.Append(m);
                // The generator gives no visible quad to a space or a line break.
                hidden = m is " " or "\n" or "\r" ? 1 : 0;
            }
            shift -= hidden;
        }
        sb.Append(raw, last, raw.Length - last);
        _matchText = sb.ToString();
    }

    // The placeholder is as tall as the part of the image above the hang, and as wide as the image's advance.
    private void AppendQuad(StringBuilder sb, EmojiData.EmojiInfo info)
    {
        float s = m_EmojiSize;
        int size = (int)MathF.Ceiling(s * (info.m_Height - info.m_DeltaV));
        float width = MathF.Ceiling(100 * s * info.m_DelatW * info.m_Width / (s * (info.m_Height - info.m_DeltaV))) / 100;
        sb.Append("<quad size=").Append(size.ToString(CultureInfo.InvariantCulture))
          .Append(" width=").Append(width.ToString(CultureInfo.InvariantCulture)).Append("/>");
    }

    public override float PreferredWidth =>
        Font == null ? 0 : CachedGenerator.GetPreferredWidth(m_MatchText, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    public override float PreferredHeight =>
        Font == null ? 0 : CachedGenerator.GetPreferredHeight(m_MatchText, GetGenerationSettings(new Vector2(Rect.LocalRect.width, 0))) / PixelsPerUnit;

    /// <summary>Measures the emoji placeholders and the link rectangles from laid-out vertices (generator units).</summary>
    public void RecalEmojiText(IReadOnlyList<UIVertex> vertices)
    {
        foreach (var ebi in m_Index2Ebi.Values) ebi.m_InitPos = false;
        foreach (var a in m_A2Rects) a.m_Rects.Clear();
        int link = 0;
        var cursor = m_A2Rects.Count > 0 ? m_A2Rects[0] : null;
        float u = 1f / PixelsPerUnit;
        int g = 0, next = 0;
        for (int k = 0; k + 3 < vertices.Count; k += 4)
        {
            var tl = vertices[k];
            var tr = vertices[k + 1];
            if (tl.position == tr.position) continue;
            var br = vertices[k + 2];
            var bl = vertices[k + 3];
            if (next < _placeholders.Count && _placeholders[next] == g && m_Index2Ebi.TryGetValue(g, out var ebi))
            {
                next++;
                var pos = (tl.position + br.position) * u * 0.5f;
                pos.Y -= 0.5f * m_EmojiSize * ebi.m_EmojitInfo.m_DeltaV;
                ebi.m_Pos = pos;
                ebi.m_Color = tl.color;
                ebi.m_InitPos = true;
            }
            if (cursor != null && cursor.m_IndexStart <= g && g <= cursor.m_IndexEnd)
            {
                cursor.m_Rects.Add(Engine.Rect.MinMax(bl.position.X * u, bl.position.Y * u, tr.position.X * u, tr.position.Y * u));
                if (g == cursor.m_IndexEnd) cursor = ++link < m_A2Rects.Count ? m_A2Rects[link] : null;
            }
            g++;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var font = Font;
        if (font == null) return;
        m_EmojiDirty = RichText;
        var generator = CachedGenerator;
        var layout = m_MatchText;
        try { generator.Populate(layout, GetGenerationSettings(Rect.LocalRect.size)); }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            Log.Error("EmojiText {0}: cannot lay out its text: {1}", SceneObject.Name, e.Message);
            return;
        }
        var verts = generator.Vertices;
        RecalEmojiText(verts);
        if (verts.Count == 0) return;
        // Canvases here are never pixel-perfect, so there is no rounding offset: empty quads are left out.
        float u = 1f / PixelsPerUnit;
        var empty = font.EmptyUV;
        int g = 0, next = 0;
        for (int k = 0; k + 3 < verts.Count; k += 4)
        {
            if (verts[k].position == verts[k + 1].position) continue;
            bool placeholder = next < _placeholders.Count && _placeholders[next] == g;
            if (placeholder) next++;
            for (int i = 0; i < 4; i++)
            {
                var v = verts[k + i];
                v.position *= u;
                // The emoji image covers its placeholder, which must draw nothing of its own.
                if (placeholder) v.uv0 = empty;
                s_TempVerts[i] = v;
            }
            vh.AddUIVertexQuad(s_TempVerts);
            g++;
        }
    }

    protected override void OnLateUpdate()
    {
        if (!m_EmojiDirty) return;
        m_EmojiDirty = false;
        UpdateEmoji();
    }

    /// <summary>Places an emoji image over each measured placeholder, reusing the images it owns; the rest are hidden.</summary>
    public void UpdateEmoji()
    {
        if (!Device.Current.IsPlaying) return;
        var list = s_TempEmojiBuildInfos;
        list.Clear();
        foreach (var ebi in m_Index2Ebi.Values)
            if (ebi.m_InitPos) list.Add(ebi);
        int n = 0;
        foreach (var ebi in list)
        {
            EmojiAni? ani = null;
            if (n < m_Emojis.Count)
            {
                ani = m_Emojis[n];
                if (IsMissing(ani)) ani = null;
                else ani.SceneObject.SetActive(true);
            }
            if (ani == null)
            {
                var template = ResourceManager.Instance.m_AniPrefab;
                if (template == null || IsMissing(template)) break;
                var made = template.Clone(Node);
                made.SetActive(true);
                ani = made.GetComponent<EmojiAni>() ?? made.AddComponent<EmojiAni>();
                if (n < m_Emojis.Count) m_Emojis[n] = ani;
                else m_Emojis.Add(ani);
            }
            var obj = ani.SceneObject;
            obj.Name = ebi.m_EmojitInfo.m_Key;
            obj.Node.LocalPosition = ebi.m_Pos;
            obj.Node.LocalScale = new Vector3(m_EmojiSize, m_EmojiSize, 1);
            ani.Init(ebi.m_EmojitInfo);
            var image = ani.m_Image ?? obj.GetComponent<Image>();
            if (image != null) image.Color = new Color(1, 1, 1, ebi.m_Color.a / 255f);
            n++;
        }
        for (int i = n; i < m_Emojis.Count; i++)
            if (!IsMissing(m_Emojis[i])) m_Emojis[i].SceneObject.SetActive(false);
        list.Clear();
    }
}
