using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window's render textures for the engine's, made on first use and freed when the engine's goes.</summary>
internal sealed class RenderTargets
{
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _dead = new();

    public RenderTexture2D Get(RenderTexture t)
    {
        if (_targets.TryGetValue(t, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(t.Width, t.Height);
        Raylib.SetTextureFilter(rt.Texture, t.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        _targets[t] = rt;
        return rt;
    }

    /// <summary>The colour texture of a render texture, for materials and UI images that show it.</summary>
    public uint TextureId(RenderTexture t) => Get(t).Texture.Id;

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
