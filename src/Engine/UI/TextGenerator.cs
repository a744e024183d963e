using System.Numerics;

namespace Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>How a text is laid out: font, size, alignment, spacing, wrapping, within an extent.</summary>
public struct TextGenerationSettings
{
    public Font font;
    public int fontSize;
    public Color color;
    public TextAnchor textAnchor;
    public float lineSpacing;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>The rectangle to fill; a zero width means no wrapping (preferred-width queries).</summary>
    public Vector2 generationExtents;
    public Vector2 pivot;
}

/// <summary>
/// Lays text out into glyph quads (vertices top-left, top-right, bottom-right, bottom-left), one per character;
/// characters that draw nothing (spaces, line breaks) get an empty quad whose first two vertices coincide.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<(int start, int end, float width)> _lines = new();

    public IReadOnlyList<UIVertex> Vertices => _verts;
    public int LineCount => _lines.Count;

    public float GetPreferredWidth(string text, TextGenerationSettings s)
    {
        s.generationExtents = Vector2.Zero;
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        BreakLines(text, s);
        float w = 0;
        foreach (var l in _lines) w = MathF.Max(w, l.width);
        return w;
    }

    public float GetPreferredHeight(string text, TextGenerationSettings s)
    {
        BreakLines(text, s);
        return _lines.Count * LineAdvance(s);
    }

    private static float LineAdvance(TextGenerationSettings s) => s.font.LineHeight(s.fontSize) * (s.lineSpacing <= 0 ? 1 : s.lineSpacing);

    /// <summary>Lays out the text; vertices are in the extent's space with the pivot at the origin.</summary>
    public void Populate(string text, TextGenerationSettings s)
    {
        _verts.Clear();
        BreakLines(text, s);
        var ext = s.generationExtents;
        float left = -s.pivot.X * ext.X, bottom = -s.pivot.Y * ext.Y, top = bottom + ext.Y;
        float lineH = LineAdvance(s);
        float total = _lines.Count * lineH;
        int row = (int)s.textAnchor / 3, col = (int)s.textAnchor % 3;
        float y = row switch { 0 => top, 1 => top - (ext.Y - total) / 2, _ => bottom + total };
        float ascent = s.font.Ascent(s.fontSize);
        var color = s.color.To32();
        for (int li = 0; li < _lines.Count; li++)
        {
            var (start, end, width) = _lines[li];
            if (s.verticalOverflow == VerticalWrapMode.Truncate && ext.Y > 0 && y - lineH < bottom - 0.5f && li > 0) break;
            float x = col switch { 0 => left, 1 => left + (ext.X - width) / 2, _ => left + ext.X - width };
            float baseline = y - ascent;
            for (int i = start; i < end; i++)
            {
                char ch = text[i];
                if (ch == '\n') { Empty(x, baseline); continue; }
                int cp = ch;
                if (char.IsHighSurrogate(ch) && i + 1 < end) { cp = char.ConvertToUtf32(ch, text[i + 1]); }
                var g = s.font.GetGlyph(cp, s.fontSize);
                if (g.Width == 0) Empty(x, baseline);
                else
                {
                    float gx = MathF.Round(x + g.OffsetX), gy = MathF.Round(baseline + g.OffsetTop);
                    _verts.Add(new UIVertex(new Vector3(gx, gy, 0), color, new Vector2(g.U0, g.V1)));
                    _verts.Add(new UIVertex(new Vector3(gx + g.Width, gy, 0), color, new Vector2(g.U1, g.V1)));
                    _verts.Add(new UIVertex(new Vector3(gx + g.Width, gy - g.Height, 0), color, new Vector2(g.U1, g.V0)));
                    _verts.Add(new UIVertex(new Vector3(gx, gy - g.Height, 0), color, new Vector2(g.U0, g.V0)));
                }
                x += g.Advance;
                if (cp > 0xFFFF) i++;
            }
            y -= lineH;
        }
    }

    private void Empty(float x, float y)
    {
        var v = new UIVertex(new Vector3(x, y, 0), default, Vector2.Zero);
        _verts.Add(v); _verts.Add(v); _verts.Add(v); _verts.Add(v);
    }

    // Breaks at line feeds, and when wrapping at the last space (or any character for CJK) that fits.
    private void BreakLines(string text, TextGenerationSettings s)
    {
        _lines.Clear();
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && s.generationExtents.X > 0;
        float max = s.generationExtents.X;
        int lineStart = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                _lines.Add((lineStart, i + 1, width));
                lineStart = i + 1; width = 0; lastBreak = -1;
                continue;
            }
            if (char.IsLowSurrogate(ch)) continue;
            int cp = char.IsHighSurrogate(ch) && i + 1 < text.Length ? char.ConvertToUtf32(ch, text[i + 1]) : ch;
            float adv = s.font.GetGlyph(cp, s.fontSize).Advance;
            if (wrap && width + adv > max && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    _lines.Add((lineStart, lastBreak, widthAtBreak));
                    lineStart = lastBreak;
                    width -= widthAtBreak;
                }
                else
                {
                    _lines.Add((lineStart, i, width));
                    lineStart = i;
                    width = 0;
                }
                lastBreak = -1;
            }
            width += adv;
            if (ch == ' ' || cp >= 0x2E80)
            {
                lastBreak = i + 1;
                widthAtBreak = width;
            }
        }
        if (lineStart < text.Length || _lines.Count == 0) _lines.Add((lineStart, text.Length, width));
    }
}
