/*
 * Checks ray casts and world bounds of box and sphere colliders against one fixed scene. Scene
 * builds five named objects, and the table in Rays gives each ray with the names and distances it
 * must hit. The ray test runs RaycastAll first and then holds the single Raycast to the same
 * answer, so the two cannot drift apart. The bounds test uses the same scene but changes scale and
 * active state on its way, so its steps depend on their order.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    // A box of 2 at z = 10 (layer 0), a sphere of radius 1 at z = 20 (layer 8), a box of 2 turned by 45 degrees at
    // x = 5, z = 10, a disabled box at z = 5, and a box of 1 stretched to 4 along x at z = 30 (layer 3).
    private static void Scene()
    {
        // Objects without a Layer of their own are hit under mask 1, the bit of layer 0. Layer n
        // is selected by 1 << n, so B needs 1 << 8 and E needs 1 << 3.
        Box("A", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        var sphere = new SceneObject("B") { Layer = 8 };
        sphere.Node.Position = new Vector3(0, 0, 20);
        sphere.AddComponent<SphereCollider>().Radius = 1;
        var turned = Box("C", new Vector3(5, 0, 10), new Vector3(2, 2, 2));
        turned.Node.EulerAngles = new Vector3(0, 45, 0);
        // This box lies in the path of the rays along z and would be met at 4.5. It must not show
        // up in any result, which proves that disabled colliders are skipped.
        Box("D", new Vector3(0, 0, 5), Vector3.One).GetComponent<BoxCollider>()!.Enabled = false;
        var stretched = Box("E", new Vector3(0, 0, 30), Vector3.One);
        stretched.Layer = 3;
        stretched.Node.LocalScale = new Vector3(4, 1, 1);
    }

    private static SceneObject Box(string name, Vector3 at, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.Node.Position = at;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>
    /// Distances run to the surface, not the centre: A is centred at 10 with half size 1, so it is
    /// met at 9. The length limit is inclusive, as 9 still hits and 8.9 does not. A ray that starts
    /// inside a volume reports distance 0. E has half width 0.5 x 4 = 2 along x, so x = 1.9 hits
    /// and 2.1 misses.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, string> Rays => new()
    {
        // origin, direction, max length, layer mask → "name@distance" of each hit, by name
        { new(0, 0, 0), new(0, 0, 1), float.PositiveInfinity, Engine.Physics.AllLayers, "A@9 B@19 E@29.5" },
        { new(0, 0, 0), new(0, 0, 1), 15, Engine.Physics.AllLayers, "A@9" },
        { new(0, 0, 0), new(0, 0, 1), 9, Engine.Physics.AllLayers, "A@9" },
        { new(0, 0, 0), new(0, 0, 1), 8.9f, Engine.Physics.AllLayers, "" },
        { new(0, 0, 0), new(0, 0, 1), float.PositiveInfinity, 1 << 8, "B@19" },
        { new(0, 0, 0), new(0, 0, 1), float.PositiveInfinity, 1 << 8 | 1 << 3, "B@19 E@29.5" },
        { new(0, 0, 0), new(0, 0, 1), float.PositiveInfinity, 0, "" },
        { new(0, 0, 10), new(0, 0, 1), float.PositiveInfinity, 1, "A@0" },
        { new(0, 0, 0), new(0, 0, -1), float.PositiveInfinity, Engine.Physics.AllLayers, "" },
        // The turned box shows an edge: sqrt(2) nearer than its centre.
        { new(5, 0, 0), new(0, 0, 1), float.PositiveInfinity, Engine.Physics.AllLayers, "C@8.586" },
        // The stretched box reaches x = 2, not beyond; a ray from above meets the top of the sphere.
        { new(1.9f, 0, 0), new(0, 0, 1), float.PositiveInfinity, 1 << 3, "E@29.5" },
        { new(2.1f, 0, 0), new(0, 0, 1), float.PositiveInfinity, 1 << 3, "" },
        { new(0, 5, 20), new(0, -1, 0), 10, Engine.Physics.AllLayers, "B@4" },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_cast_all_hits_the_live_volumes_on_the_mask_within_the_length(Vector3 origin, Vector3 direction, float maxDistance, int mask, string expected)
    {
        using var world = new TestWorld();
        Scene();

        var hits = Engine.Physics.RaycastAll(new Ray(origin, direction), maxDistance, mask);

        // Hits are sorted by name before they are compared, so the order in which RaycastAll
        // returns them is not tested. Rounding to three places turns 10 - sqrt(2) into 8.586.
        var seen = string.Join(" ", hits.OrderBy(h => h.Collider!.Name).Select(h => $"{h.Collider!.Name}@{System.Math.Round(h.Distance, 3)}"));
        Assert.Equal(expected, seen);
        foreach (var h in hits)
        {
            Assert.Equal(h.Collider!.Node, h.Node);
            // The point must lie on the ray at the reported distance; for a ray starting inside a
            // volume that is the origin itself.
            Assert.True(Vector3.Distance(origin + Vector3.Normalize(direction) * h.Distance, h.Point) < 1e-4f);
        }
        // The single cast must succeed exactly when the full cast found something, and must report
        // the smallest of its distances.
        int nearest = Engine.Physics.Raycast(new Ray(origin, direction), out var first, maxDistance, mask) ? 1 : 0;
        Assert.Equal(hits.Length > 0 ? 1 : 0, nearest);
        if (nearest == 1) Assert.Equal(hits.Min(h => h.Distance), first!.Distance);
    }

    [Fact]
    public void Volumes_give_world_bounds_while_live_and_none_when_not()
    {
        using var world = new TestWorld();
        Scene();
        var turned = SceneObject.Find("C")!.GetComponent<BoxCollider>()!;
        var stretched = SceneObject.Find("E")!.GetComponent<BoxCollider>()!;
        var sphere = SceneObject.Find("B")!.GetComponent<SphereCollider>()!;
        // The scales are uneven, so the sphere takes the largest: radius 1 x 3 gives a world size
        // of 6 on every axis.
        sphere.Node.LocalScale = new Vector3(1, 3, 1);

        // A box of 2 turned by 45 degrees about y spans its diagonal, 2 x sqrt(2), in x and z and
        // keeps its height. The comparer allows for rounding in the rotation.
        Assert.Equal(new Vector3(2 * MathF.Sqrt(2), 2, 2 * MathF.Sqrt(2)), turned.bounds.size, new Vec3Comparer());
        Assert.Equal(new Vector3(4, 1, 1), stretched.bounds.size);
        Assert.True(stretched.bounds.Contains(new Vector3(1.9f, 0, 30)));
        Assert.False(stretched.bounds.Contains(new Vector3(2.1f, 0, 30)));
        // The radius as set stays; the world sphere grows with the largest scale.
        Assert.Equal(1, sphere.Radius);
        Assert.Equal(new Vector3(6), sphere.bounds.size);

        // An inactive object gives bounds of zero size and is no longer hit, although the ray on
        // layer 3 would otherwise meet it at 29.5.
        stretched.SceneObject.SetActive(false);
        Assert.Equal(Vector3.Zero, stretched.bounds.size);
        Assert.Empty(Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100, 1 << 3));
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code. A constant is
        /// a simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
