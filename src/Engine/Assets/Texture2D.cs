using StbImageSharp;

namespace Engine;

public enum TextureFormat { RGB24, RGBA32, Alpha8 }

/// <summary>
/// A picture in memory, rows from the bottom, uploaded by the window when its version changes. A video frame may be
/// loaded as planar YUV 4:2:0 instead: the window then uploads the planes and converts them itself, and the RGBA
/// pixels are worked out only when someone reads them.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>A new texture of the given size and format, every pixel transparent black; sizes are at least 1.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, string name = "") : base(name)
    {
        Resize(width, height, format);
    }

    private int _width, _height;
    private byte[] _pixels = [];
    private byte[]? _yuv;
    private bool _yuvCurrent, _pixelsStale;

    public override int Width => _width;
    public override int Height => _height;
    /// <summary>The format of the source: RGB24, RGBA32 or Alpha8; the pixels are kept as RGBA whatever it is.</summary>
    public TextureFormat Format { get; private set; }
    /// <summary>Pixels as RGBA bytes, bottom row first, whatever the format (the format records what the source had).</summary>
    public byte[] Pixels
    {
        get
        {
            if (_pixelsStale)
            {
                YuvToRgba.Convert(_yuv!, _width, _height, _pixels);
                _pixelsStale = false;
            }
            return _pixels;
        }
    }

    /// <summary>The picture as planar YUV 4:2:0 (BT.601 studio range, top row first) while a loaded video frame is its latest content.</summary>
    public byte[]? Yuv420 => _yuvCurrent ? _yuv : null;
    /// <summary>Changes whenever the pixels change, so the window knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Gives the texture a new size and format; the pixels become transparent black. Sizes are at least 1.</summary>
    public void Resize(int width, int height, TextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture sizes are at least 1");
        _width = width; _height = height; Format = format;
        _pixels = new byte[width * height * 4];
        _yuv = null;
        _yuvCurrent = _pixelsStale = false;
        Version++;
    }

    /// <summary>Decodes PNG or JPEG bytes; the texture takes the file's size and format (JPEG gives RGB, PNG keeps alpha).</summary>
    public bool LoadImage(byte[] data)
    {
        ImageResult img;
        try { img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e)
        {
            Log.Warning("LoadImage {0}: {1}", Name, e.Message);
            return false;
        }
        bool hasAlpha = img.SourceComp is ColorComponents.RedGreenBlueAlpha or ColorComponents.GreyAlpha;
        Resize(img.Width, img.Height, hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24);
        // Files store the top row first; the engine keeps the bottom row first.
        int stride = img.Width * 4;
        for (int y = 0; y < img.Height; y++)
            Buffer.BlockCopy(img.Data, (img.Height - 1 - y) * stride, Pixels, y * stride, stride);
        Version++;
        return true;
    }

    /// <summary>Reads a PNG or JPEG file into a new texture named after the file; null when the bytes do not decode.</summary>
    public static Texture2D? FromFile(string path)
    {
        var t = new Texture2D(1, 1, TextureFormat.RGBA32, Path.GetFileNameWithoutExtension(path));
        return t.LoadImage(File.ReadAllBytes(path)) ? t : null;
    }

    /// <summary>The pixel at x, y, counted from the bottom left.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Sets the pixel at x, y, counted from the bottom left; call Apply to upload.</summary>
    public void SetPixel32(int x, int y, Color32 c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.r; Pixels[i + 1] = c.g; Pixels[i + 2] = c.b; Pixels[i + 3] = c.a;
    }

    /// <summary>Every pixel, rows from the bottom.</summary>
    public Color32[] GetPixels32()
    {
        var colors = new Color32[Width * Height];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(Pixels).CopyTo(colors);
        return colors;
    }

    /// <summary>Replaces every pixel (rows from the bottom); the array holds width × height colours. Call <see cref="Apply"/> to upload.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != Width * Height) throw new ArgumentException($"{colors.Length} colours for a {Width} x {Height} texture", nameof(colors));
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(colors.AsSpan()).CopyTo(Pixels);
    }

    /// <summary>Marks the pixels changed after direct writes.</summary>
    public void Apply()
    {
        _ = Pixels;
        _yuvCurrent = false;
        Version++;
    }

    /// <summary>Takes a copy of a picture in planar YUV 4:2:0 (top row first) of this texture's size as its content.</summary>
    public void LoadYuv420(ReadOnlySpan<byte> planes)
    {
        int bytes = YuvToRgba.FrameBytes(_width, _height);
        if (planes.Length < bytes) throw new ArgumentException($"{planes.Length} bytes for a {_width} x {_height} picture of {bytes}", nameof(planes));
        _yuv ??= new byte[bytes];
        planes[..bytes].CopyTo(_yuv);
        _yuvCurrent = _pixelsStale = true;
        Version++;
    }

    /// <summary>Encodes as JPEG (the top row first, as files store it).</summary>
    public byte[] EncodeToJpg(int quality = 75)
    {
        var top = FlipRows();
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(top, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    /// <summary>Encodes as PNG (the top row first, as files store it).</summary>
    public byte[] EncodeToPng()
    {
        var top = FlipRows();
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(top, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private byte[] FlipRows()
    {
        var top = new byte[Pixels.Length];
        int stride = Width * 4;
        for (int y = 0; y < Height; y++) Buffer.BlockCopy(Pixels, y * stride, top, (Height - 1 - y) * stride, stride);
        return top;
    }

    private static Texture2D? s_white;

    /// <summary>A 1x1 white texture for untextured graphics.</summary>
    public static Texture2D White
    {
        get
        {
            if (s_white == null || s_white.IsDestroyed)
            {
                s_white = new Texture2D(1, 1, TextureFormat.RGBA32, "white");
                Array.Fill(s_white.Pixels, (byte)255);
            }
            return s_white;
        }
    }

    protected override void OnUnload()
    {
        _pixels = [];
        _yuv = null;
        _yuvCurrent = _pixelsStale = false;
    }
}
