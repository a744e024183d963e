namespace Engine;

/// <summary>
/// A texture that cameras draw into (8-bit RGBA with a depth buffer of 0, 16 or 24 bits). Its pixels live in the
/// window; headless runs keep only the size. Temporary ones come from a pool of the frame loop.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int _width, _height;

    /// <summary>A new render texture; sizes are at least 1 and depth is 0, 16, 24 or 32 bits.</summary>
    public RenderTexture(int width, int height, int depth = 24, string name = "") : base(name == "" ? $"RenderTexture {width}x{height}" : name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture sizes are at least 1");
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), "depth is 0, 16, 24 or 32 bits");
        _width = width;
        _height = height;
        Depth = depth;
    }

    public override int Width => _width;
    public override int Height => _height;
    /// <summary>Bits of the depth buffer: 0, 16, 24 or 32.</summary>
    public int Depth { get; }

    /// <summary>Handed out by <see cref="GetTemporary"/> and not yet released.</summary>
    public bool IsTemporaryInUse { get; internal set; }

    /// <summary>A render texture of that size and depth, reused from the pool when one is free.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 24) => FrameLoop.Current.RenderTextures.Get(width, height, depth);

    /// <summary>Gives a temporary render texture back to the pool; cameras that drew into it should no longer.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture != null) FrameLoop.Current.RenderTextures.Release(texture);
    }
}
