using Raylib_cs;

namespace Engine.Desktop;

/// <summary>GPU copies of engine textures, uploaded again when a texture's version changes; render textures are the window's own.</summary>
public sealed unsafe class TextureCache
{
    internal RenderTargets Targets { get; } = new();

    public uint Get(Engine.Texture t) => t switch
    {
        Engine.Texture2D t2 => Get(t2),
        RenderTexture rt => Targets.TextureId(rt),
        _ => Rlgl.GetTextureIdDefault(),
    };

    private readonly Dictionary<Engine.Texture2D, (uint id, int version, int w, int h)> _gpu = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Texture2D> _dead = new();

    public uint Get(Engine.Texture2D t)
    {
        if (_gpu.TryGetValue(t, out var e))
        {
            if (e.version == t.Version) return e.id;
            if (e.w == t.Width && e.h == t.Height && t.Pixels.Length > 0)
            {
                fixed (byte* p = t.Pixels) Rlgl.UpdateTexture(e.id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
                _gpu[t] = (e.id, t.Version, e.w, e.h);
                return e.id;
            }
            Rlgl.UnloadTexture(e.id);
            _gpu.Remove(t);
        }
        if (t.Pixels.Length == 0) return Rlgl.GetTextureIdDefault();
        uint id;
        fixed (byte* p = t.Pixels) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var filter = t.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(new Raylib_cs.Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, filter);
        _gpu[t] = (id, t.Version, t.Width, t.Height);
        return id;
    }

    /// <summary>Frees the copies of destroyed textures.</summary>
    public void Sweep()
    {
        Targets.Sweep();
        foreach (var t in _gpu.Keys) if (t.IsDestroyed) _dead.Add(t);
        foreach (var t in _dead)
        {
            Rlgl.UnloadTexture(_gpu[t].id);
            _gpu.Remove(t);
        }
        _dead.Clear();
    }
}
