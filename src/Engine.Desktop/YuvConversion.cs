using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Turns the YUV 4:2:0 planes of video textures into their RGBA window textures on the graphics card: the three planes
/// go up as single-channel textures (a third of RGBA's bytes) and one pass of a shader draws them into the texture.
/// Runs between frames' drawing, never inside another render target.
/// </summary>
internal sealed unsafe class YuvConversion : IDisposable
{
    /// <summary>A texture's planes and the framebuffer that draws into it.</summary>
    public sealed class Planes(uint y, uint u, uint v, uint framebuffer, int width, int height)
    {
        public uint Y { get; } = y;
        public uint U { get; } = u;
        public uint V { get; } = v;
        public uint Framebuffer { get; } = framebuffer;
        public int Width { get; } = width;
        public int Height { get; } = height;
    }

    private Raylib_cs.Shader _shader;
    private int _chromaU = -1, _chromaV = -1, _size = -1;

    /// <summary>Planes and a framebuffer for a window texture of the given size.</summary>
    public Planes Create(uint target, int width, int height)
    {
        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        uint framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, target, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer)) Log.Warning("video texture {0} x {1}: its framebuffer is incomplete", width, height);
        return new Planes(Plane(width, height), Plane(cw, ch), Plane(cw, ch), framebuffer, width, height);
    }

    private static uint Plane(int width, int height)
    {
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedGrayscale, 1);
        // The shader fetches texels whole; a texture that wants mipmaps it does not have would read as nothing.
        Raylib.SetTextureFilter(Texture(id, width, height, PixelFormat.UncompressedGrayscale), TextureFilter.Point);
        return id;
    }

    /// <summary>Uploads a picture's planes and draws them into the planes' window texture.</summary>
    public void Convert(Planes planes, uint target, byte[] yuv)
    {
        int w = planes.Width, h = planes.Height, cw = (w + 1) / 2, ch = (h + 1) / 2;
        if (yuv.Length < YuvToRgba.FrameBytes(w, h)) return;
        fixed (byte* p = yuv)
        {
            Rlgl.UpdateTexture(planes.Y, 0, 0, w, h, PixelFormat.UncompressedGrayscale, p);
            Rlgl.UpdateTexture(planes.U, 0, 0, cw, ch, PixelFormat.UncompressedGrayscale, p + w * h);
            Rlgl.UpdateTexture(planes.V, 0, 0, cw, ch, PixelFormat.UncompressedGrayscale, p + w * h + cw * ch);
        }
        var shader = Shader();
        // Drawn the right way up into a render target, the picture's top row lands last, as engine textures keep it.
        Raylib.BeginTextureMode(new RenderTexture2D { Id = planes.Framebuffer, Texture = Texture(target, w, h, PixelFormat.UncompressedR8G8B8A8) });
        // Every pixel is written whole, so there is nothing to blend with.
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValueTexture(shader, _chromaU, Texture(planes.U, cw, ch, PixelFormat.UncompressedGrayscale));
        Raylib.SetShaderValueTexture(shader, _chromaV, Texture(planes.V, cw, ch, PixelFormat.UncompressedGrayscale));
        Raylib.SetShaderValue(shader, _size, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(Texture(planes.Y, w, h, PixelFormat.UncompressedGrayscale), new Rectangle(0, 0, w, h), new Rectangle(0, 0, w, h),
            Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    public static void Release(Planes planes)
    {
        Rlgl.UnloadFramebuffer(planes.Framebuffer);
        Rlgl.UnloadTexture(planes.Y);
        Rlgl.UnloadTexture(planes.U);
        Rlgl.UnloadTexture(planes.V);
    }

    private Raylib_cs.Shader Shader()
    {
        if (_shader.Id != 0) return _shader;
        // Raylib's own vertex shader passes the texture coordinates through.
        var fragment = Encoding.UTF8.GetBytes(SceneShaders.Source("yuv.fs") + "\0");
        fixed (byte* fs = fragment) _shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        _chromaU = Raylib.GetShaderLocation(_shader, "chromaU");
        _chromaV = Raylib.GetShaderLocation(_shader, "chromaV");
        _size = Raylib.GetShaderLocation(_shader, "size");
        return _shader;
    }

    private static Raylib_cs.Texture2D Texture(uint id, int width, int height, PixelFormat format) =>
        new() { Id = id, Width = width, Height = height, Mipmaps = 1, Format = format };

    public void Dispose()
    {
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
