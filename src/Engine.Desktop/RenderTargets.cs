using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's render textures for the engine's, made on first use and freed when the engine's goes. Each has a
/// colour texture and a depth texture, so that full-screen passes can read the depth a camera drew.
/// </summary>
internal sealed class RenderTargets
{
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _dead = new();

    public unsafe RenderTexture2D Get(RenderTexture t)
    {
        if (_targets.TryGetValue(t, out var rt)) return rt;
        rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new Raylib_cs.Texture2D
        {
            Id = Rlgl.LoadTexture(null, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = t.Width,
            Height = t.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        rt.Depth = new Raylib_cs.Texture2D { Id = Rlgl.LoadTextureDepth(t.Width, t.Height, false), Width = t.Width, Height = t.Height, Mipmaps = 1 };
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(rt.Id)) Log.Error("render texture {0} is incomplete in the window", t.Name);
        Rlgl.DisableFramebuffer();
        Raylib.SetTextureFilter(rt.Texture, t.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        _targets[t] = rt;
        return rt;
    }

    /// <summary>The colour texture of a render texture, for materials and UI images that show it.</summary>
    public uint TextureId(RenderTexture t) => Get(t).Texture.Id;

    /// <summary>The depth texture of a render texture, for passes that read a camera's depth.</summary>
    public uint DepthId(RenderTexture t) => Get(t).Depth.Id;

    public void Sweep()
    {
        foreach (var t in _targets.Keys) if (t.IsDestroyed) _dead.Add(t);
        foreach (var t in _dead)
        {
            Raylib.UnloadRenderTexture(_targets[t]);
            _targets.Remove(t);
        }
        _dead.Clear();
    }
}
