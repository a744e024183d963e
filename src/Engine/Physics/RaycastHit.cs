using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a volume; a class, so scripts can hold on to it.</summary>
public sealed class RaycastHit
{
    public float Distance { get; init; }
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Collider? Collider { get; init; }

    /// <summary>The node of the volume that was hit.</summary>
    public Node? Node => Collider?.Node;
}
