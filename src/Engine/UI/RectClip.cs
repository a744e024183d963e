namespace Engine.UI;

/// <summary>Clips the graphics below it to its rectangle, for drawing and for pointer hits.</summary>
public sealed class RectClip : Behaviour { }
