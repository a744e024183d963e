using System.Numerics;

namespace Engine;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the node's largest scale grows it in the world, the radius itself stays as set.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>The centre in the node's own space.</summary>
    public Vector3 Center { get; set; }
    /// <summary>The radius in the node's own units; 0.5 by default.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>The centre in the world.</summary>
    public Vector3 WorldCenter => Node.TransformPoint(Center);

    /// <summary>The radius in the world: Radius times the node's largest scale.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Node.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    private protected override Bounds WorldBounds() => new(WorldCenter, new Vector3(WorldRadius * 2));

    private protected override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        var c = WorldCenter;
        float r = WorldRadius;
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        float cc = oc.LengthSquared() - r * r;
        distance = 0;
        normal = -ray.direction;
        if (cc <= 0) return true;
        float disc = b * b - cc;
        if (b > 0 || disc < 0) return false;
        distance = -b - MathF.Sqrt(disc);
        normal = Vector3.Normalize(ray.GetPoint(distance) - c);
        return true;
    }
}
