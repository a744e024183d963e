using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine textures, uploaded again when a texture's version changes; render textures are the window's
/// own. A texture whose content is a video frame in YUV planes is converted on the graphics card by
/// <see cref="Refresh"/> before the frame draws.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    internal RenderTargets Targets { get; } = new();

    public uint Get(Engine.Texture t) => t switch
    {
        Engine.Texture2D t2 => Get(t2),
        RenderTexture rt => Targets.TextureId(rt),
        _ => Rlgl.GetTextureIdDefault(),
    };

    private sealed class Entry(uint id, int version, int width, int height)
    {
        public uint Id { get; } = id;
        public int Version { get; set; } = version;
        public int Width { get; } = width;
        public int Height { get; } = height;
        /// <summary>Made once the texture has held a video frame.</summary>
        public YuvConversion.Planes? Planes { get; set; }
    }

    private readonly Dictionary<Engine.Texture2D, Entry> _gpu = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Texture2D> _videos = new();
    private readonly List<Engine.Texture2D> _dead = new();
    private readonly YuvConversion _yuv = new();

    public uint Get(Engine.Texture2D t)
    {
        if (_gpu.TryGetValue(t, out var e))
        {
            if (e.Version == t.Version) return e.Id;
            if (e.Width == t.Width && e.Height == t.Height && t.Pixels.Length > 0)
            {
                // Drawing is under way, so a new video frame is converted by the processor this once (reading
                // Pixels does it); from the next frame on Refresh converts it on the graphics card.
                if (t.Yuv420 != null) Track(t);
                fixed (byte* p = t.Pixels) Rlgl.UpdateTexture(e.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
                e.Version = t.Version;
                return e.Id;
            }
            Release(e);
            _gpu.Remove(t);
        }
        if (t.Pixels.Length == 0) return Rlgl.GetTextureIdDefault();
        uint id;
        fixed (byte* p = t.Pixels) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var filter = t.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(new Raylib_cs.Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, filter);
        _gpu[t] = new Entry(id, t.Version, t.Width, t.Height);
        if (t.Yuv420 != null) Track(t);
        return id;
    }

    private void Track(Engine.Texture2D t)
    {
        if (!_videos.Contains(t)) _videos.Add(t);
    }

    /// <summary>
    /// Converts the new frames of video textures into their window textures; called once a frame after the game's
    /// step and before anything draws into a render target.
    /// </summary>
    public void Refresh()
    {
        foreach (var t in _videos)
        {
            if (t.IsDestroyed || t.Yuv420 is not { } yuv || !_gpu.TryGetValue(t, out var e) || e.Version == t.Version) continue;
            if (e.Width != t.Width || e.Height != t.Height) continue;
            e.Planes ??= _yuv.Create(e.Id, e.Width, e.Height);
            _yuv.Convert(e.Planes, e.Id, yuv);
            e.Version = t.Version;
        }
    }

    /// <summary>Frees the copies of destroyed textures.</summary>
    public void Sweep()
    {
        Targets.Sweep();
        foreach (var t in _gpu.Keys) if (t.IsDestroyed) _dead.Add(t);
        foreach (var t in _dead)
        {
            Release(_gpu[t]);
            _gpu.Remove(t);
        }
        _dead.Clear();
        for (int i = _videos.Count - 1; i >= 0; i--)
            if (_videos[i].IsDestroyed || !_gpu.ContainsKey(_videos[i])) _videos.RemoveAt(i);
    }

    private static void Release(Entry e)
    {
        if (e.Planes != null) YuvConversion.Release(e.Planes);
        Rlgl.UnloadTexture(e.Id);
    }

    public void Dispose() => _yuv.Dispose();
}
