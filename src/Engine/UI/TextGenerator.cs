/*
 * Turns a string and its settings into positioned quads, and measures the same layout for
 * preferred sizes. Populate and both measuring methods start with Prepare, where Parse resolves
 * markup and glyph advances into items and BreakLines groups those items into lines. Populate then
 * walks the lines downwards and writes vertices, while the measuring methods take the widest line
 * or add up the heights. The working lists are shared instance fields, so a measurement replaces
 * the items and lines but leaves the vertices of the last Populate. Results are in generator
 * units, with the scale factor already applied.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The order of the names matters: Populate takes the row as value / 3 and the column as value % 3,
/// so MiddleRight (5) gives row 1, column 2.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// Bits that combine, so bold italic is 3. Parse tests each bit to seed its nesting counters.
/// </summary>
[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2 }

/// <summary>
/// Lays text out into quads of four vertices (top-left, top-right, bottom-right, bottom-left), one for every UTF-16
/// unit of the input. Rich-text tags (color, size, b, i, quad), spaces and line breaks give empty quads, whose first
/// two vertices coincide; every other character gives a visible quad, blank characters included (they sample a
/// transparent spot of the atlas), and a quad tag gives one visible quad of (size × width) by size at its first unit.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<Item> _items = new();
    private readonly List<Line> _lines = new();
    private readonly Stack<Color32> _colors = new();
    private readonly Stack<int> _sizes = new();

    /// <summary>
    /// One tag or one character of the source. A surrogate pair is a single item of Length 2, so
    /// item indices and text indices drift apart.
    /// </summary>
    private struct Item
    {
        public int Index;         // position in the source text
        public int Length;        // source units it covers
        public int Codepoint;     // 0 for tags
        public bool Tag;
        public bool IsQuad;
        public float QuadWidth;   // ratio of the size
        public int Size;
        public Color32 Color;
        public bool Bold, Italic;
        /// <summary>
        /// Horizontal step in generator units; it stays 0 for line breaks and for tags other than
        /// quad, so they take no room in a line.
        /// </summary>
        public float Advance;
    }

    /// <summary>
    /// A run of consecutive items. End is exclusive, and a line feed belongs to the line it ends,
    /// so it still gets its empty quad.
    /// </summary>
    private struct Line
    {
        public int First, End;    // item range
        public float Width;
        /// <summary>
        /// Largest letter size on the line, which sets both its height and its baseline.
        /// </summary>
        public int MaxSize;
    }

    /// <summary>
    /// A live view, not a copy: the next Populate empties and refills the list the caller holds.
    /// </summary>
    public IReadOnlyList<UIVertex> Vertices => _verts;
    public int LineCount => _lines.Count;

    /// <summary>
    /// The settings are a by-value struct, so the overwrites below stay local. With wrapping off,
    /// only line feeds split the text and the widest resulting line is the answer.
    /// </summary>
    public float GetPreferredWidth(string text, TextGenerationSettings s)
    {
        s.generationExtents = Vector2.Zero;
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        Prepare(text, s);
        float w = 0;
        foreach (var l in _lines) w = MathF.Max(w, l.Width);
        return w;
    }

    /// <summary>
    /// Keeps the width of the extents, so the text wraps as it would when drawn. Empty text still
    /// measures one line, because BreakLines ends by adding a line even when there are no items.
    /// </summary>
    public float GetPreferredHeight(string text, TextGenerationSettings s)
    {
        s.verticalOverflow = VerticalWrapMode.Overflow;
        Prepare(text, s);
        float h = 0;
        foreach (var l in _lines) h += LineAdvance(s, l.MaxSize);
        return h;
    }

    /// <summary>
    /// Zero or less counts as 1, which also covers a settings struct whose factor was left unset.
    /// Parse, BreakLines and Populate must share this value, or letter sizes and box limits would
    /// no longer be in the same units.
    /// </summary>
    private static float Scale(TextGenerationSettings s) => s.scaleFactor <= 0 ? 1 : s.scaleFactor;

    /// <summary>
    /// Expects a size that is already scaled. A spacing of zero or less falls back to 1, so lines
    /// cannot collapse onto each other or run upwards.
    /// </summary>
    private static float LineAdvance(TextGenerationSettings s, int size) => s.font.LineHeight(size) * (s.lineSpacing <= 0 ? 1 : s.lineSpacing);

    /// <summary>Lays out the text; vertices are in the extent's space (times the scale factor) with the pivot at the origin.</summary>
    public void Populate(string text, TextGenerationSettings s)
    {
        _verts.Clear();
        Prepare(text, s);
        float k = Scale(s);
        var ext = s.generationExtents * k;
        // Puts the pivot at the origin: a 200 by 100 box with pivot (0.5, 0.5) has left -100,
        // bottom -50 and top 50.
        float left = -s.pivot.X * ext.X, bottom = -s.pivot.Y * ext.Y, top = bottom + ext.Y;
        float total = 0;
        foreach (var l in _lines) total += LineAdvance(s, l.MaxSize);
        int row = (int)s.textAnchor / 3, col = (int)s.textAnchor % 3;
        // Top of the first line. In that same box, 60 units of lines start at 50 for upper, 30 for
        // middle and 10 for lower anchors. Text taller than the box spills evenly both ways when
        // centred.
        float y = row switch { 0 => top, 1 => top - (ext.Y - total) / 2, _ => bottom + total };
        var empty = s.font.EmptyUV;
        // Counts the source units that have been given a quad. Keeping it in step with the text is
        // what lets a caller find the quad of unit n at vertex 4 * n.
        int written = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float lineH = LineAdvance(s, line.MaxSize);
            // The first line is drawn even if it does not fit, and a box of zero height cuts
            // nothing. The half unit absorbs rounding: with bottom at -50, a line ending at -50.4
            // stays and one ending at -51 is cut.
            bool cut = s.verticalOverflow == VerticalWrapMode.Truncate && ext.Y > 0 && li > 0 && y - lineH < bottom - 0.5f;
            float x = col switch { 0 => left, 1 => left + (ext.X - line.Width) / 2, _ => left + ext.X - line.Width };
            // One baseline for the whole line, taken from its largest size, so letters of mixed
            // sizes stand level.
            float baseline = y - s.font.Ascent(line.MaxSize);
            for (int i = line.First; i < line.End; i++)
            {
                var it = _items[i];
                // Source units before this item that no item covered (none in practice) keep the one-quad-per-unit rule.
                while (written < it.Index) { Empty(x, baseline); written++; }
                // Cut lines still write their empty quads; skipping them would shift the index of
                // every later character.
                if (cut || it.Tag && !it.IsQuad || it.Codepoint == ' ' || it.Codepoint == '\n' || it.Codepoint == '\r')
                {
                    for (int u = 0; u < it.Length; u++) Empty(x, baseline);
                }
                else if (it.IsQuad)
                {
                    float h = it.Size, w = it.Size * it.QuadWidth;
                    // Sets 80% of the height above the baseline and 20% below: at size 20 the top
                    // is 16 above and the bottom 4 below.
                    Quad(x, baseline + h * 0.8f, w, h, it.Color, empty, empty, false);
                    for (int u = 1; u < it.Length; u++) Empty(x + w, baseline);
                }
                else
                {
                    // Uses the code point, size and weight that Parse measured with, so the glyph
                    // drawn matches the advance used for line breaking.
                    var g = s.font.GetGlyph(it.Codepoint, it.Size, it.Bold);
                    if (g.Width <= 0)
                    {
                        // A blank character still takes a visible quad of its advance, drawing nothing.
                        Quad(x, baseline + s.font.Ascent(it.Size), MathF.Max(1, g.Advance), s.font.LineHeight(it.Size), it.Color, empty, empty, false);
                    }
                    else
                    {
                        // Only the drawn corner is rounded. The pen position x keeps its fraction,
                        // so rounding errors do not add up along the line.
                        float gx = MathF.Round(x + g.OffsetX), gy = MathF.Round(baseline + g.OffsetTop);
                        Quad(gx, gy, g.Width, g.Height, it.Color, new Vector2(g.U0, g.V1), new Vector2(g.U1, g.V0), it.Italic);
                    }
                    // The second half of a surrogate pair gets an empty quad placed after the
                    // glyph.
                    for (int u = 1; u < it.Length; u++) Empty(x + g.Advance, baseline);
                }
                written += it.Length;
                x += it.Advance;
            }
            y -= lineH;
        }
        while (written < text.Length) { Empty(left, bottom); written++; }
    }

    /// <summary>
    /// Adds the corners clockwise from the top left, the order in which Text passes them on to be
    /// split into triangles. The two texture coordinates are opposite corners; the other two are
    /// mixed from them.
    /// </summary>
    private void Quad(float x, float top, float w, float h, Color32 c, Vector2 uvTopLeft, Vector2 uvBottomRight, bool italic)
    {
        // Italic slants the quad by moving its top edge right by a fifth of its height, 4 units
        // for a height of 20, while the bottom edge stays put.
        float shear = italic ? h * 0.2f : 0;
        _verts.Add(new UIVertex(new Vector3(x + shear, top, 0), c, uvTopLeft));
        _verts.Add(new UIVertex(new Vector3(x + w + shear, top, 0), c, new Vector2(uvBottomRight.X, uvTopLeft.Y)));
        _verts.Add(new UIVertex(new Vector3(x + w, top - h, 0), c, uvBottomRight));
        _verts.Add(new UIVertex(new Vector3(x, top - h, 0), c, new Vector2(uvTopLeft.X, uvBottomRight.Y)));
    }

    /// <summary>
    /// Four identical vertices. Text recognises such a quad by its first two positions being equal
    /// and leaves it out of the mesh.
    /// </summary>
    private void Empty(float x, float y)
    {
        var v = new UIVertex(new Vector3(x, y, 0), default, Vector2.Zero);
        _verts.Add(v); _verts.Add(v); _verts.Add(v); _verts.Add(v);
    }

    /// <summary>
    /// The order is fixed: BreakLines reads the advances and sizes that Parse stores in the items.
    /// </summary>
    private void Prepare(string text, TextGenerationSettings s)
    {
        Parse(text, s);
        BreakLines(s);
    }

    /// <summary>
    /// Walks the text once, carrying the current colour, size, bold and italic state, and stamps
    /// that state on each item so later steps need not look at tags again.
    /// </summary>
    private void Parse(string text, TextGenerationSettings s)
    {
        _items.Clear();
        _colors.Clear();
        _sizes.Clear();
        float k = Scale(s);
        var color = s.color.To32();
        // Rounds halves to the even number, so 15 at a scale of 1.5 (22.5) becomes 22. BreakLines
        // repeats this formula for its base size, so the two must change together.
        int size = Math.Max(1, (int)MathF.Round(s.fontSize * k));
        // Depths rather than flags, so nested tags need matching closings: in <b><b>x</b>y the y
        // is still bold.
        int boldDepth = (s.fontStyle & FontStyle.Bold) != 0 ? 1 : 0, italicDepth = (s.fontStyle & FontStyle.Italic) != 0 ? 1 : 0;
        for (int i = 0; i < text.Length;)
        {
            // When TryTag refuses, the '<' falls through and is laid out as an ordinary character.
            if (s.richText && text[i] == '<' && TryTag(text.AsSpan(i), out int len, out var kind, out bool closing, out var value, out float quadWidth, out float? quadSize))
            {
                var item = new Item { Index = i, Length = len, Tag = true, Size = size, Color = color };
                switch (kind)
                {
                    // A closing tag with nothing to close changes no state, but it is still hidden
                    // as a tag.
                    case TagKind.Color when closing: if (_colors.Count > 0) color = _colors.Pop(); break;
                    // The outer colour is pushed before the value is read, so an unknown colour
                    // name keeps the current colour and its closing tag still balances.
                    case TagKind.Color: _colors.Push(color); color = ParseColor(text.AsSpan(i + value.start, value.length), color); break;
                    case TagKind.Size when closing: if (_sizes.Count > 0) size = _sizes.Pop(); break;
                    case TagKind.Size:
                        _sizes.Push(size);
                        // TryTag has already parsed this same range with the same style and
                        // culture and found it above zero, so the parse does not throw here.
                        size = Math.Max(1, (int)MathF.Round(float.Parse(text.AsSpan(i + value.start, value.length), NumberStyles.Float, CultureInfo.InvariantCulture) * k));
                        break;
                    case TagKind.Bold: boldDepth += closing ? (boldDepth > 0 ? -1 : 0) : 1; break;
                    case TagKind.Italic: italicDepth += closing ? (italicDepth > 0 ? -1 : 0) : 1; break;
                    case TagKind.Quad:
                        // A quad without its own size takes the current letter size, which is
                        // already scaled; an explicit one is scaled here. Size 20 and width 1.5 at
                        // scale 1 advance the line by 30.
                        int qs = quadSize is float q ? Math.Max(1, (int)MathF.Round(q * k)) : size;
                        item.IsQuad = true;
                        item.Size = qs;
                        item.QuadWidth = quadWidth;
                        item.Advance = qs * quadWidth;
                        break;
                }
                item.Color = color;
                _items.Add(item);
                i += len;
                continue;
            }
            int cp = text[i];
            int units = 1;
            // Joins a valid pair into one code point; a lone surrogate goes on as a single unit
            // with its raw value.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); units = 2; }
            bool bold = boldDepth > 0;
            // Line breaks are never looked up in the font.
            float adv = cp == '\n' || cp == '\r' ? 0 : s.font.GetGlyph(cp, size, bold).Advance;
            _items.Add(new Item { Index = i, Length = units, Codepoint = cp, Size = size, Color = color, Bold = bold, Italic = italicDepth > 0, Advance = adv });
            i += units;
        }
    }

    /// <summary>
    /// Takes the value without quotes. Six hex digits are red, green, blue with full alpha, so
    /// #ff8000 gives 255, 128, 0, 255; eight digits end with alpha. Any other form after '#'
    /// returns the fallback.
    /// </summary>
    private static Color32 ParseColor(ReadOnlySpan<char> v, Color32 fallback)
    {
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length == 6 && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
                return new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
            if (hex.Length == 8 && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x))
                return new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return fallback;
        }
        foreach (var (name, c) in s_named)
            if (v.Equals(name, StringComparison.OrdinalIgnoreCase)) return c;
        return fallback;
    }

    /// <summary>
    /// Searched in order and without regard to case, unlike the tag names, which must be lower
    /// case.
    /// </summary>
    private static readonly (string name, Color32 color)[] s_named =
    [
        ("red", new Color32(255, 0, 0, 255)), ("green", new Color32(0, 128, 0, 255)), ("blue", new Color32(0, 0, 255, 255)),
        ("white", new Color32(255, 255, 255, 255)), ("black", new Color32(0, 0, 0, 255)), ("yellow", new Color32(255, 255, 0, 255)),
        ("orange", new Color32(255, 165, 0, 255)), ("grey", new Color32(128, 128, 128, 255)), ("gray", new Color32(128, 128, 128, 255)),
    ];

    private enum TagKind { Color, Size, Bold, Italic, Quad }

    // Recognises <color=..>, </color>, <size=N>, </size>, <b>, </b>, <i>, </i> and <quad size=N width=W .../> at the
    // start of the span; anything else is text. The value is given as a range of the span, so nothing is allocated.
    private static bool TryTag(ReadOnlySpan<char> t, out int len, out TagKind kind, out bool closing, out (int start, int length) value,
        out float quadWidth, out float? quadSize)
    {
        len = 0; kind = default; closing = false; value = default; quadWidth = 1; quadSize = null;
        // The search starts after the '<', so the index is one short and is corrected below. For
        // "<b>x" it finds 1, end becomes 2, the body is "b" and len is 3.
        int end = t[1..].IndexOf('>');
        if (end < 0) return false;
        end += 1;
        var body = t[1..end];
        if (body.Length == 0) return false;
        len = end + 1;
        if (body[0] == '/')
        {
            // The name must match exactly, so "</b >" and "</quad>" are shown as text.
            closing = true;
            var n = body[1..];
            if (n.SequenceEqual("color")) kind = TagKind.Color;
            else if (n.SequenceEqual("size")) kind = TagKind.Size;
            else if (n.SequenceEqual("b")) kind = TagKind.Bold;
            else if (n.SequenceEqual("i")) kind = TagKind.Italic;
            else return false;
            return true;
        }
        if (body.SequenceEqual("b")) { kind = TagKind.Bold; return true; }
        if (body.SequenceEqual("i")) { kind = TagKind.Italic; return true; }
        if (body.StartsWith("color="))
        {
            kind = TagKind.Color;
            value = Unquote(body, 6);
            // Only an empty value is refused. An unknown colour name still counts as a tag and is
            // hidden.
            return value.length > 0;
        }
        if (body.StartsWith("size="))
        {
            kind = TagKind.Size;
            value = Unquote(body, 5);
            // Refusing anything but a positive number shows a tag such as <size=50%> as typed, and
            // is what Parse relies on when it parses the value again.
            return float.TryParse(t.Slice(value.start, value.length), NumberStyles.Float, CultureInfo.InvariantCulture, out float sz) && sz > 0;
        }
        if (body.StartsWith("quad") && body[^1] == '/')
        {
            kind = TagKind.Quad;
            var rest = body[4..^1];
            // Splits the attributes at spaces. Unknown keys and unreadable numbers are passed
            // over, leaving a width of 1 and no size, which Parse reads as the current size.
            while (rest.Length > 0)
            {
                rest = rest.TrimStart(' ');
                int space = rest.IndexOf(' ');
                var part = space < 0 ? rest : rest[..space];
                rest = space < 0 ? default : rest[space..];
                int eq = part.IndexOf('=');
                if (eq < 0) continue;
                var key = part[..eq];
                var val = part[(eq + 1)..].Trim('"');
                if (key.SequenceEqual("size") && float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out float qs)) quadSize = qs;
                if (key.SequenceEqual("width") && float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out float w)) quadWidth = w;
            }
            return true;
        }
        return false;
    }

    // The value after "name=" in a tag's body, without quotes, as a range of the whole tag (which starts with '<').
    private static (int start, int length) Unquote(ReadOnlySpan<char> body, int from)
    {
        // For <color="red"> the body is 11 long and from is 6: the quotes move start to 7 and end
        // to 10, giving (8, 3), where the added 1 accounts for the '<'. The bounds checks keep the
        // length from going negative for a lone quote.
        int start = from, end = body.Length;
        if (start < end && body[start] == '"') start++;
        if (end > start && body[end - 1] == '"') end--;
        return (start + 1, end - start);
    }

    // Breaks at line feeds and, when wrapping, after the last space (or between CJK characters) that fits.
    private void BreakLines(TextGenerationSettings s)
    {
        _lines.Clear();
        float k = Scale(s);
        // A width of zero turns wrapping off, as the settings promise for preferred-width queries.
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && s.generationExtents.X > 0;
        float max = s.generationExtents.X * k;
        int baseSize = Math.Max(1, (int)MathF.Round(s.fontSize * k));
        // lastBreak is the index of the item that would open the next line, or -1 while the
        // current line offers no place to break.
        int first = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        int maxSize = baseSize, sizeAtBreak = baseSize;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Codepoint == '\n')
            {
                _lines.Add(new Line { First = first, End = i + 1, Width = width, MaxSize = maxSize });
                first = i + 1; width = 0; lastBreak = -1; maxSize = baseSize;
                continue;
            }
            // Markup tags have no width and so never cause a break themselves.
            bool visible = !it.Tag || it.IsQuad;
            // Closing punctuation hangs at the end of its line rather than starting the next one.
            if (wrap && visible && width + it.Advance > max && !IsClosingPunctuation(it.Codepoint) && HasVisibleBefore(first, i))
            {
                // Prefers the last break opportunity; without one the word is split just before
                // the item that does not fit.
                if (lastBreak > first)
                {
                    _lines.Add(new Line { First = first, End = lastBreak, Width = widthAtBreak, MaxSize = sizeAtBreak });
                    width -= widthAtBreak;
                    maxSize = MaxSizeOf(lastBreak, i);
                    first = lastBreak;
                }
                else
                {
                    _lines.Add(new Line { First = first, End = i, Width = width, MaxSize = maxSize });
                    first = i; width = 0; maxSize = baseSize;
                }
                lastBreak = -1;
            }
            width += it.Advance;
            // Runs after the break check, so an item raises the height of the line it ends up on,
            // not the one it was pushed off.
            if (visible) maxSize = Math.Max(maxSize, it.Size);
            if (it.Codepoint == ' ' || it.Codepoint >= 0x2E80 || it.IsQuad)
            {
                lastBreak = i + 1;
                // Trailing spaces do not count against the line's width.
                widthAtBreak = it.Codepoint == ' ' ? width - it.Advance : width;
                // Remembers the size up to the break, so a larger letter that moves to the next
                // line does not make the finished line taller.
                sizeAtBreak = maxSize;
            }
        }
        // Added unconditionally: empty text yields one line of the base size, and text ending in a
        // line feed gets an empty last line.
        _lines.Add(new Line { First = first, End = _items.Count, Width = width, MaxSize = maxSize });
    }

    /// <summary>
    /// These marks may push a line past the limit. A right-aligned line then starts left of the
    /// box: 110 units in a box of 100 begin 10 before its edge.
    /// </summary>
    private static bool IsClosingPunctuation(int cp) =>
        cp is '。' or '，' or '、' or '！' or '？' or '；' or '：' or '）' or '」' or '』' or '》' or '…' or '.' or ',' or '!' or '?' or ')';

    /// <summary>
    /// Guarantees that a line holds something visible before it is broken, so a box narrower than
    /// one letter gets one letter per line instead of empty lines.
    /// </summary>
    private bool HasVisibleBefore(int first, int i)
    {
        for (int j = first; j < i; j++) if (!_items[j].Tag || _items[j].IsQuad) return true;
        return false;
    }

    /// <summary>
    /// Finds the largest size among the items carried over to a new line. An empty range gives 1,
    /// which the item being placed then raises to its own size.
    /// </summary>
    private int MaxSizeOf(int from, int to)
    {
        int m = 1;
        for (int j = from; j < to; j++) if (!_items[j].Tag || _items[j].IsQuad) m = Math.Max(m, _items[j].Size);
        return m;
    }
}
