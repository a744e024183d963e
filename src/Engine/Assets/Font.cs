using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Engine;

/// <summary>Where a rasterised glyph sits in the font's atlas and how it is placed on the line, in pixels.</summary>
public readonly record struct GlyphInfo(bool Found, int Width, int Height, float OffsetX, float OffsetTop, float Advance, float U0, float V0, float U1, float V1);

/// <summary>
/// A TrueType font with a dynamic atlas: glyphs are rasterised on first use at each pixel size. A font may have
/// fallback faces (for example a Latin face first and a Chinese one after it); each character comes from the first
/// face that has it, and line metrics from the first face.
/// </summary>
public sealed unsafe class Font : Asset
{
    private const int AtlasSize = 2048;
    private readonly Face[] _faces;
    private readonly Dictionary<(int cp, int size, bool bold), GlyphInfo> _glyphs = new();
    // The first shelf starts past a 4x4 corner that stays transparent, for quads that must draw nothing.
    private const int EmptyCorner = 4;
    private int _shelfX = EmptyCorner, _shelfY, _shelfHeight = EmptyCorner;

    /// <summary>A texture coordinate of the atlas where nothing is drawn.</summary>
    public System.Numerics.Vector2 EmptyUV => new(1.5f / AtlasSize, 1f - 1.5f / AtlasSize);

    private Font(string name, Face[] faces) : base(name)
    {
        _faces = faces;
        Atlas = new Texture2D(AtlasSize, AtlasSize, TextureFormat.Alpha8, name + " atlas");
        // White everywhere: glyph coverage goes into alpha only, so text takes its colour from the vertices.
        for (int i = 0; i < Atlas.Pixels.Length; i += 4) { Atlas.Pixels[i] = 255; Atlas.Pixels[i + 1] = 255; Atlas.Pixels[i + 2] = 255; }
    }

    public static Font FromFile(string path) => FromFiles(path);

    /// <summary>A font of several faces, in the order they are asked for a character.</summary>
    public static Font FromFiles(params string[] paths)
    {
        if (paths.Length == 0) throw new ArgumentException("a font needs at least one file");
        var faces = new Face[paths.Length];
        for (int i = 0; i < paths.Length; i++) faces[i] = new Face(paths[i], File.ReadAllBytes(paths[i]));
        return new Font(Path.GetFileNameWithoutExtension(paths[0]), faces);
    }

    /// <summary>A font of one face from the bytes of a TrueType or OpenType file.</summary>
    public static Font FromBytes(string name, byte[] file) => new(name, [new Face(name, file)]);

    /// <summary>The font texts use when they name none; the launcher sets it from the settings.</summary>
    public static Font? Default { get; set; }

    /// <summary>Glyph coverage in alpha, white elsewhere.</summary>
    public Texture2D Atlas { get; }

    /// <summary>Raised when the atlas filled up and was cleared: every text must lay out again.</summary>
    public event Action<Font>? AtlasRebuilt;

    public float Ascent(int size) => _faces[0].Ascent * _faces[0].Scale(size);
    public float Descent(int size) => -_faces[0].Descent * _faces[0].Scale(size);
    public float LineHeight(int size) => (_faces[0].Ascent - _faces[0].Descent + _faces[0].LineGap) * _faces[0].Scale(size);

    public bool HasCharacter(int codepoint)
    {
        foreach (var f in _faces) if (f.Has(codepoint)) return true;
        return false;
    }

    /// <summary>The glyph of a character at a pixel size, rasterising it into the atlas when new.</summary>
    public GlyphInfo GetGlyph(int codepoint, int size, bool bold = false)
    {
        if (_glyphs.TryGetValue((codepoint, size, bold), out var g)) return g;
        g = Rasterise(codepoint, size, bold);
        if (!g.Found && g.Width < 0)
        {
            // The atlas is full: start again, and let every text lay out anew.
            Clear();
            AtlasRebuilt?.Invoke(this);
            g = Rasterise(codepoint, size, bold);
        }
        _glyphs[(codepoint, size, bold)] = g;
        return g;
    }

    private Face FaceFor(int codepoint)
    {
        foreach (var f in _faces) if (f.Has(codepoint)) return f;
        return _faces[0];
    }

    private GlyphInfo Rasterise(int codepoint, int size, bool bold)
    {
        var face = FaceFor(codepoint);
        var info = face.Info;
        // Faces differ in design size; each is scaled so that its line fits the first face's line.
        float scale = face.Scale(size);
        int advance, bearing;
        StbTrueType.stbtt_GetCodepointHMetrics(info, codepoint, &advance, &bearing);
        bool found = face.Has(codepoint);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointBitmapBox(info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        float adv = advance * scale + (bold ? 1 : 0);
        if (w <= 0 || h <= 0) return new GlyphInfo(found, 0, 0, 0, 0, adv, 0, 0, 0, 0);
        // Synthetic bold: the outline widened by one pixel to the right.
        int bw = bold ? w + 1 : w;
        if (_shelfX + bw + 1 > AtlasSize) { _shelfX = 0; _shelfY += _shelfHeight + 1; _shelfHeight = 0; }
        if (_shelfY + h + 1 > AtlasSize) return new GlyphInfo(false, -1, -1, 0, 0, 0, 0, 0, 0, 0);
        int px = _shelfX, py = _shelfY;
        _shelfX += bw + 1;
        _shelfHeight = Math.Max(_shelfHeight, h);
        var bitmap = new byte[w * h];
        fixed (byte* b = bitmap) StbTrueType.stbtt_MakeCodepointBitmap(info, b, w, h, w, scale, scale, codepoint);
        // Atlas rows run from the bottom; glyph rows from the top. Glyph row r lands at atlas row (top - r).
        int top = AtlasSize - 1 - py;
        for (int r = 0; r < h; r++)
        {
            int row = (top - r) * AtlasSize;
            for (int c = 0; c < bw; c++)
            {
                int a = c < w ? bitmap[r * w + c] : 0;
                if (bold && c > 0) a = Math.Max(a, bitmap[r * w + c - 1]);
                Atlas.Pixels[(row + px + c) * 4 + 3] = (byte)a;
            }
        }
        Atlas.Apply();
        float u0 = px / (float)AtlasSize, u1 = (px + bw) / (float)AtlasSize;
        float v1 = (top + 1) / (float)AtlasSize, v0 = (top + 1 - h) / (float)AtlasSize;
        return new GlyphInfo(found, bw, h, x0, -y0, adv, u0, v0, u1, v1);
    }

    private void Clear()
    {
        _glyphs.Clear();
        _shelfX = EmptyCorner;
        _shelfY = 0;
        _shelfHeight = EmptyCorner;
        for (int i = 3; i < Atlas.Pixels.Length; i += 4) Atlas.Pixels[i] = 0;
        Atlas.Apply();
    }

    protected override void OnUnload()
    {
        foreach (var f in _faces) f.Free();
    }

    /// <summary>One font file, kept in unmanaged memory because the rasteriser holds pointers into it.</summary>
    private sealed class Face
    {
        private readonly byte* _data;
        private readonly Dictionary<int, float> _scales = new();
        private readonly Dictionary<int, bool> _has = new();
        public readonly StbTrueType.stbtt_fontinfo Info = new();
        public readonly int Ascent, Descent, LineGap;

        public Face(string name, byte[] file)
        {
            _data = (byte*)NativeMemory.Alloc((nuint)file.Length);
            file.AsSpan().CopyTo(new Span<byte>(_data, file.Length));
            int offset = StbTrueType.stbtt_GetFontOffsetForIndex(_data, 0);
            if (offset < 0 || StbTrueType.stbtt_InitFont(Info, _data, offset) == 0)
            {
                NativeMemory.Free(_data);
                throw new InvalidDataException($"{name} is not a TrueType font");
            }
            int a, d, g;
            StbTrueType.stbtt_GetFontVMetrics(Info, &a, &d, &g);
            Ascent = a; Descent = d; LineGap = g;
        }

        public float Scale(int size)
        {
            if (!_scales.TryGetValue(size, out float s))
            {
                s = StbTrueType.stbtt_ScaleForPixelHeight(Info, size);
                _scales[size] = s;
            }
            return s;
        }

        public bool Has(int codepoint)
        {
            if (!_has.TryGetValue(codepoint, out bool h))
            {
                h = StbTrueType.stbtt_FindGlyphIndex(Info, codepoint) != 0;
                _has[codepoint] = h;
            }
            return h;
        }

        public void Free() => NativeMemory.Free(_data);
    }
}
