namespace Engine;

/// <summary>Ray casts against the box and sphere volumes of the current frame loop.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    /// <summary>Every volume the ray meets within <paramref name="maxDistance"/> on the layers of the mask, in no particular order.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        var colliders = PhysicsWorld.Current.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Raycast(ray, out var hit, maxDistance)) hits.Add(hit);
        }
        return hits.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into a buffer; returns how many hits it wrote (no more than fit).</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit?[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        int n = 0;
        var colliders = PhysicsWorld.Current.Colliders;
        for (int i = 0; i < colliders.Count && n < results.Length; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Raycast(ray, out var hit, maxDistance)) results[n++] = hit;
        }
        return n;
    }

    /// <summary>The nearest volume the ray meets.</summary>
    public static bool Raycast(Ray ray, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RaycastHit? hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = null;
        var colliders = PhysicsWorld.Current.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Raycast(ray, out var h, maxDistance) && (hit == null || h.Distance < hit.Distance)) hit = h;
        }
        return hit != null;
    }
}
