using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a volume.</summary>
public struct RaycastHit
{
    public float distance;
    public Vector3 point;
    public Vector3 normal;
    public Collider? collider;

    /// <summary>The node of the volume that was hit.</summary>
    public readonly Node? node => collider?.Node;
}
