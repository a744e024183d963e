namespace Engine;

/// <summary>Base of what materials and UI images draw with: pictures in memory and render textures that cameras draw into.</summary>
public abstract class Texture : Asset
{
    protected Texture(string name) : base(name) { }

    /// <summary>Width in pixels.</summary>
    public abstract int Width { get; }
    /// <summary>Height in pixels.</summary>
    public abstract int Height { get; }
    /// <summary>Point filtering instead of smoothing, for pixel art and glyph atlases.</summary>
    public bool PointFilter { get; set; }
}
