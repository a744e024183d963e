using System.Numerics;

namespace Engine;

/// <summary>The result of a query for the nearest point of a navigation mesh.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    /// <summary>The area bit of the polygon the point lies on.</summary>
    public int mask;
    public bool hit;
}
