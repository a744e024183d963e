namespace Engine.UI;

/// <summary>A graphic as this frame draws it: where it is clipped and whether it takes pointer input.</summary>
public struct DrawnGraphic
{
    public Graphic Graphic;
    /// <summary>Its nearest enabled canvas.</summary>
    public Canvas Canvas;
    /// <summary>The nearest canvas above it that has a raycaster; those raycasters hit it. Null when none has.</summary>
    public Canvas? RaycastCanvas;
    /// <summary>The camera its root canvas is seen through; none for overlay canvases.</summary>
    public Camera? Camera;
    public bool Clipped;
    /// <summary>Screen pixels, y from the bottom; only when <see cref="Clipped"/>.</summary>
    public Rect Clip;
    public bool BlocksRaycasts;
}
