using System.Numerics;

namespace Engine;

/// <summary>A flat polygon volume in its node's xy plane; it tells whether a world point lies inside it.</summary>
public sealed class PolygonCollider2D : Behaviour
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The corners in local units, in order around the polygon.</summary>
    public Vector2[] points
    {
        get => _points;
        set => _points = value ?? [];
    }

    /// <summary>Shifts every corner, in local units.</summary>
    public Vector2 offset { get; set; }

    /// <summary>Whether the world point, projected onto the polygon's plane, lies inside it (even-odd rule; edges count as inside).</summary>
    public bool OverlapPoint(Vector2 point) => OverlapPoint(new Vector3(point, Node.Position.Z));

    public bool OverlapPoint(Vector3 world)
    {
        if (!IsActiveAndEnabled || _points.Length < 3) return false;
        var p3 = Node.InverseTransformPoint(world);
        return Contains(_points, new Vector2(p3.X, p3.Y) - offset);
    }

    /// <summary>The even-odd test of a point against a polygon; points on an edge count as inside.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if (OnSegment(a, b, p)) return true;
            if (a.Y > p.Y != b.Y > p.Y && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float cross = ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X);
        if (MathF.Abs(cross) > 1e-4f * MathF.Max(1, ab.Length())) return false;
        float t = Vector2.Dot(p - a, ab);
        return t >= 0 && t <= ab.LengthSquared();
    }
}
