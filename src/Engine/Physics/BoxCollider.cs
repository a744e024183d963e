using System.Numerics;

namespace Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in its node's space, turned and scaled with the node.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box's centre in the node's own space.</summary>
    public Vector3 Center { get; set; }
    /// <summary>The box's edge lengths in the node's own space; 1, 1, 1 by default.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    private Matrix4x4 BoxToWorld => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Center) * Node.LocalToWorld;

    private protected override Bounds WorldBounds()
    {
        var m = BoxToWorld;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var w = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m);
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        return new Bounds((lo + hi) / 2, hi - lo);
    }

    // The ray in the box's own space meets a unit cube; distances are measured back in world space.
    private protected override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        var m = BoxToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var o = Vector3.Transform(ray.origin, inv);
        var d = Vector3.TransformNormal(ray.direction, inv);
        float tmin = 0, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int k = 0; k < 3; k++)
        {
            float ok = o[k], dk = d[k];
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < -0.5f || ok > 0.5f) return false;
                continue;
            }
            float t1 = (-0.5f - ok) / dk, t2 = (0.5f - ok) / dk;
            float s = -1;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1;
            }
            if (t1 > tmin)
            {
                tmin = t1;
                axis = k;
                sign = s;
            }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        var local = o + d * tmin;
        distance = Vector3.Distance(ray.origin, Vector3.Transform(local, m));
        if (axis >= 0)
        {
            var n = Vector3.Zero;
            n[axis] = sign;
            // Face normals go to world space through the inverse's transpose.
            normal = Vector3.Normalize(Vector3.TransformNormal(n, Matrix4x4.Transpose(inv)));
        }
        else normal = -ray.direction;
        return true;
    }
}
