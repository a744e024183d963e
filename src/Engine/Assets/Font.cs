using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Engine;

/// <summary>Where a rasterised glyph sits in the font's atlas and how it is placed on the line, in pixels.</summary>
public readonly record struct GlyphInfo(bool Found, int Width, int Height, float OffsetX, float OffsetTop, float Advance, float U0, float V0, float U1, float V1);

/// <summary>A TrueType font with a dynamic atlas: glyphs are rasterised on first use at each pixel size.</summary>
public sealed unsafe class Font : Asset
{
    private const int AtlasSize = 2048;
    private readonly byte* _data;
    private readonly StbTrueType.stbtt_fontinfo _info = new();
    private readonly Dictionary<(int cp, int size), GlyphInfo> _glyphs = new();
    private readonly Dictionary<int, float> _scales = new();
    private int _shelfX, _shelfY, _shelfHeight;

    private Font(string name, byte[] file) : base(name)
    {
        _data = (byte*)NativeMemory.Alloc((nuint)file.Length);
        file.AsSpan().CopyTo(new Span<byte>(_data, file.Length));
        int offset = StbTrueType.stbtt_GetFontOffsetForIndex(_data, 0);
        if (offset < 0 || StbTrueType.stbtt_InitFont(_info, _data, offset) == 0)
        {
            NativeMemory.Free(_data);
            throw new InvalidDataException($"{name} is not a TrueType font");
        }
        int ascent, descent, gap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &gap);
        _ascent = ascent; _descent = descent; _lineGap = gap;
        Atlas = new Texture2D(AtlasSize, AtlasSize, TextureFormat.Alpha8, name + " atlas");
        // White everywhere: glyph coverage goes into alpha only, so text takes its colour from the vertices.
        for (int i = 0; i < Atlas.Pixels.Length; i += 4) { Atlas.Pixels[i] = 255; Atlas.Pixels[i + 1] = 255; Atlas.Pixels[i + 2] = 255; }
    }

    private readonly int _ascent, _descent, _lineGap;

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>The font texts use when they name none; the launcher sets it from the settings.</summary>
    public static Font? Default { get; set; }

    /// <summary>Glyph coverage in alpha, white elsewhere.</summary>
    public Texture2D Atlas { get; }

    /// <summary>Raised when the atlas filled up and was cleared: every text must lay out again.</summary>
    public event Action<Font>? AtlasRebuilt;

    private float Scale(int size)
    {
        if (!_scales.TryGetValue(size, out float s))
        {
            s = StbTrueType.stbtt_ScaleForPixelHeight(_info, size);
            _scales[size] = s;
        }
        return s;
    }

    public float Ascent(int size) => _ascent * Scale(size);
    public float Descent(int size) => -_descent * Scale(size);
    public float LineHeight(int size) => (_ascent - _descent + _lineGap) * Scale(size);

    public bool HasCharacter(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    /// <summary>The glyph of a character at a pixel size, rasterising it into the atlas when new.</summary>
    public GlyphInfo GetGlyph(int codepoint, int size)
    {
        if (_glyphs.TryGetValue((codepoint, size), out var g)) return g;
        g = Rasterise(codepoint, size);
        if (!g.Found && g.Width < 0)
        {
            // The atlas is full: start again, and let every text lay out anew.
            Clear();
            AtlasRebuilt?.Invoke(this);
            g = Rasterise(codepoint, size);
        }
        _glyphs[(codepoint, size)] = g;
        return g;
    }

    private GlyphInfo Rasterise(int codepoint, int size)
    {
        float scale = Scale(size);
        int advance, bearing;
        StbTrueType.stbtt_GetCodepointHMetrics(_info, codepoint, &advance, &bearing);
        bool found = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointBitmapBox(_info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new GlyphInfo(found, 0, 0, 0, 0, advance * scale, 0, 0, 0, 0);
        if (_shelfX + w + 1 > AtlasSize) { _shelfX = 0; _shelfY += _shelfHeight + 1; _shelfHeight = 0; }
        if (_shelfY + h + 1 > AtlasSize) return new GlyphInfo(false, -1, -1, 0, 0, 0, 0, 0, 0, 0);
        int px = _shelfX, py = _shelfY;
        _shelfX += w + 1;
        _shelfHeight = Math.Max(_shelfHeight, h);
        var bitmap = new byte[w * h];
        fixed (byte* b = bitmap) StbTrueType.stbtt_MakeCodepointBitmap(_info, b, w, h, w, scale, scale, codepoint);
        // Atlas rows run from the bottom; glyph rows from the top. Glyph row r lands at atlas row (top - r).
        int top = AtlasSize - 1 - py;
        for (int r = 0; r < h; r++)
        {
            int row = (top - r) * AtlasSize;
            for (int c = 0; c < w; c++) Atlas.Pixels[(row + px + c) * 4 + 3] = bitmap[r * w + c];
        }
        Atlas.Apply();
        float u0 = px / (float)AtlasSize, u1 = (px + w) / (float)AtlasSize;
        float v1 = (top + 1) / (float)AtlasSize, v0 = (top + 1 - h) / (float)AtlasSize;
        return new GlyphInfo(found, w, h, x0, -y0, advance * scale, u0, v0, u1, v1);
    }

    private void Clear()
    {
        _glyphs.Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
        for (int i = 3; i < Atlas.Pixels.Length; i += 4) Atlas.Pixels[i] = 0;
        Atlas.Apply();
    }

    protected override void OnUnload() => NativeMemory.Free(_data);
}
