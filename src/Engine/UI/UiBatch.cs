namespace Engine.UI;

/// <summary>A run of triangles of the UI that sample one texture inside one clip rectangle.</summary>
public struct UiBatch
{
    public Texture Texture;
    public int FirstIndex;
    public int IndexCount;
    public bool Clipped;
    /// <summary>Screen pixels, y from the bottom; only when <see cref="Clipped"/>.</summary>
    public Rect Clip;
}
