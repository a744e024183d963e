using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a volume; a class, so scripts can hold on to it.</summary>
public sealed class RaycastHit
{
    /// <summary>How far along the ray the volume was met; 0 for a ray that starts inside.</summary>
    public float Distance { get; init; }
    /// <summary>The world point where the ray met the volume.</summary>
    public Vector3 Point { get; init; }
    /// <summary>The surface's outward direction at the point; against the ray for a ray that starts inside.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>The volume that was hit.</summary>
    public Collider? Collider { get; init; }

    /// <summary>The node of the volume that was hit.</summary>
    public Node? Node => Collider?.Node;
}
