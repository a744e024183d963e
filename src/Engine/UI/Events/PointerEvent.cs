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
    /// <summary>How far the pointer moved since the last frame, in screen pixels.</summary>
    public Vector2 Delta;
    /// <summary>Where the pointer was pressed, in screen pixels.</summary>
    public Vector2 PressPosition;
    /// <summary>The button of the press; the UI reports every press as Left.</summary>
    public PointerButton Button;
    /// <summary>The wheel's scroll in this frame.</summary>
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
    /// <summary>The topmost object under the pointer this frame; nil over nothing of the UI.</summary>
    public SceneObject? PointerCurrentRaycast;
    /// <summary>The topmost hit under the pointer this frame.</summary>
    public RaycastResult CurrentRaycast;
    /// <summary>True once the pointer has moved past the drag threshold while pressed.</summary>
    public bool Dragging;
    /// <summary>True while a release would still click: set at the press, cleared when another object takes the drag.</summary>
    public bool EligibleForClick;
    /// <summary>The clicks this pointer has made.</summary>
    public int ClickCount;
    /// <summary>Whether a receiver marked the event handled this frame.</summary>
    public bool Used;

    /// <summary>True when the wheel scrolled in this frame.</summary>
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0;

    /// <summary>Marks the event handled.</summary>
    public void Use() => Used = true;
}
