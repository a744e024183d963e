namespace Engine;

/// <summary>Temporary render textures of one frame loop: released ones wait for the next request of the same size and depth.</summary>
internal sealed class RenderTexturePool
{
    private readonly List<RenderTexture> _free = new();

    public int FreeCount => _free.Count;

    public RenderTexture Get(int width, int height, int depth)
    {
        for (int i = 0; i < _free.Count; i++)
        {
            var t = _free[i];
            if (t.IsDestroyed) { _free.RemoveAt(i--); continue; }
            if (t.Width != width || t.Height != height || t.Depth != depth) continue;
            _free.RemoveAt(i);
            t.IsTemporaryInUse = true;
            return t;
        }
        return new RenderTexture(width, height, depth) { IsTemporaryInUse = true };
    }

    public void Release(RenderTexture t)
    {
        if (!t.IsTemporaryInUse) return;
        t.IsTemporaryInUse = false;
        // A few spare textures are enough; more would hold window memory for nothing.
        if (_free.Count >= 8)
        {
            EngineObject.DestroyImmediate(_free[0]);
            _free.RemoveAt(0);
        }
        _free.Add(t);
    }
}
