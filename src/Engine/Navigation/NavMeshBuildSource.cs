using System.Numerics;

namespace Engine;

public enum NavMeshBuildSourceShape { Box }

/// <summary>One piece of geometry a navigation mesh is built from: a box of <see cref="size"/> centred on the origin of <see cref="transform"/>.</summary>
public struct NavMeshBuildSource
{
    public NavMeshBuildSourceShape shape;
    /// <summary>Local to world, for row vectors, as <see cref="Node.LocalToWorld"/> gives it.</summary>
    public Matrix4x4 transform;
    public Vector3 size;
    /// <summary>0 is walkable; <see cref="NavMesh.NotWalkable"/> (1) blocks; other numbers are walkable areas of their own.</summary>
    public int area;
}
