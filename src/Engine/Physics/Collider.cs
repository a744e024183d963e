namespace Engine;

/// <summary>A volume that ray casts hit; its bounds are empty while it is disabled or its object inactive.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Kept for content; ray casts hit trigger volumes as well.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The world box around the volume; zero size when the volume is not live.</summary>
    public Bounds bounds => IsActiveAndEnabled ? WorldBounds() : new Bounds(Node.Position, System.Numerics.Vector3.Zero);

    private protected abstract Bounds WorldBounds();

    /// <summary>Where the ray enters the volume within <paramref name="maxDistance"/>; a ray starting inside hits at distance 0.</summary>
    public bool Raycast(Ray ray, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RaycastHit? hit, float maxDistance)
    {
        hit = null;
        if (!IsActiveAndEnabled || !(maxDistance >= 0) || !Intersect(ray, out float distance, out var normal) || distance > maxDistance) return false;
        hit = new RaycastHit { Distance = distance, Point = ray.GetPoint(distance), Normal = normal, Collider = this };
        return true;
    }

    private protected abstract bool Intersect(Ray ray, out float distance, out System.Numerics.Vector3 normal);

    protected override void OnEnabled() => PhysicsWorld.Current.Add(this);

    protected override void OnDisabled() => PhysicsWorld.Current.Remove(this);
}
