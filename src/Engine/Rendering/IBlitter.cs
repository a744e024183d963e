namespace Engine;

/// <summary>The backend that draws full-screen passes: the window, or a test that records them.</summary>
public interface IBlitter
{
    /// <summary>Draws the source over the whole destination (null: the screen) through the material, or copies it without one.</summary>
    void Blit(Texture source, RenderTexture? destination, Material? material);
}
