namespace Engine;

/// <summary>Drawing outside the cameras' views: full-screen passes of image effects.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws the source over the whole destination (null: the screen) through the material's shader, which reads the
    /// source as "_MainTex"; without a material it copies. Headless runs have no backend and draw nothing.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        FrameLoop.Current.Blitter?.Blit(source, destination, material);
    }
}
