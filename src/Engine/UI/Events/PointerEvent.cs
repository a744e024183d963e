using System.Numerics;

namespace Engine.UI;

public enum PointerButton { Left, Right, Middle }

/// <summary>What a pointer is doing, handed to every receiver of a pointer event.</summary>
public sealed class PointerEvent
{
    /// <summary>-1 for the mouse, the finger id for touches.</summary>
    public int PointerId;
    /// <summary>Screen pixels, y from the bottom.</summary>
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public PointerButton Button;
    public Vector2 ScrollDelta;
    /// <summary>The camera of the canvas that was pressed; none for overlay canvases.</summary>
    public Camera? PressEventCamera;
    /// <summary>The object the press actually hit.</summary>
    public SceneObject? RawPointerPress;
    /// <summary>The object that took the press (the nearest one that handles it); scripts may change it.</summary>
    public SceneObject? PointerPress;
    /// <summary>The object that takes the drag.</summary>
    public SceneObject? PointerDrag;
    /// <summary>The object under the pointer now.</summary>
    public SceneObject? PointerEnter;
    public SceneObject? PointerCurrentRaycast;
    /// <summary>The topmost hit under the pointer this frame.</summary>
    public RaycastResult CurrentRaycast;
    public bool Dragging;
    public bool EligibleForClick;
    public int ClickCount;
    public bool Used;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0;

    public void Use() => Used = true;
}
