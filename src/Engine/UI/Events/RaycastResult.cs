using System.Numerics;

namespace Engine.UI;

/// <summary>One object under a pointer: what was hit, by which raycaster, and the keys that order the hits.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject;
    public BaseRaycaster? module;
    /// <summary>The graphic hit, for graphic raycasters.</summary>
    public Graphic? graphic;
    /// <summary>From the event camera to the hit; 0 for overlay canvases.</summary>
    public float distance;
    /// <summary>Drawing position among everything drawn this frame: higher is above.</summary>
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector2 screenPosition;

    public readonly bool isValid => module != null && gameObject != null;
}
