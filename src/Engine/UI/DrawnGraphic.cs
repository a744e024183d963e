namespace Engine.UI;

/// <summary>A graphic as this frame draws it: where it is clipped and whether it takes pointer input.</summary>
public struct DrawnGraphic
{
    public Graphic Graphic;
    public Canvas Canvas;
    public bool Clipped;
    public Rect Clip;
    public bool BlocksRaycasts;
}
