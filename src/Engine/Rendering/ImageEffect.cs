namespace Engine;

/// <summary>
/// A full-screen pass of the camera on its object: after the camera draws, its image goes through
/// <see cref="OnRenderImage"/> of each enabled effect in the order they were enabled, each writing the next one's
/// source; the last writes where the camera draws. Subclasses that override <see cref="OnEnabled"/> or
/// <see cref="OnDisabled"/> call the base.
/// </summary>
public abstract class ImageEffect : Behaviour
{
    private Camera? _camera;

    protected override void OnEnabled()
    {
        _camera = GetComponent<Camera>();
        _camera?.AddEffect(this);
    }

    protected override void OnDisabled()
    {
        (_camera ?? GetComponent<Camera>())?.RemoveEffect(this);
        _camera = null;
    }

    /// <summary>Turns the camera's image into the destination (null: the screen), normally with <see cref="Graphics.Blit"/>.</summary>
    protected abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);

    internal void RenderImage(RenderTexture source, RenderTexture? destination) => OnRenderImage(source, destination);
}
