/*
 * Checks path finding, nearest-point sampling, updates in place and the byte form of navigation
 * meshes built from boxes. A test opens a TestWorld, adds a mesh to the static NavMesh and queries
 * it there; the path object is passed in and filled by the query. Expected corners come from the
 * geometry drawn in by the agent radius. AssertOnMesh adds a check between the corners, so a leg
 * that cuts through a wall fails even when its ends are right.
 */
using System.Numerics;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavMeshPathTests
{
    // The walkable edge lies the radius inside the geometry, give or take a sampling cell.
    private const float Tolerance = Cell + 0.01f;

    /// <summary>
    /// For the door, the wall spans x 9.75 to 10.25 with its opening from z 4 to 6. Coming from z =
    /// 8 the path bends at the upper jamb, a radius out on each side: (9.25, 5.5) and (10.75, 5.5).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, NavMeshPathStatus, float[]> Paths => new()
    {
        // Corners as x, z pairs, start and end included.
        { "open ground", new(2, 0, 2), new(8, 0, 7), NavMeshPathStatus.PathComplete, [2, 2, 8, 7] },
        // The radius round a wall's end is cut at 45 degrees, so going round it takes two corners on each side.
        { "wall with a gap below", new(5, 0, 6), new(15, 0, 6), NavMeshPathStatus.PathComplete, [5, 6, 9, 1.75f, 9.25f, 1.5f, 10.75f, 1.5f, 11, 1.75f, 15, 6] },
        { "two rooms and a door", new(3, 0, 8), new(17, 0, 8), NavMeshPathStatus.PathComplete, [3, 8, 9.75f - Radius, 6 - Radius, 10.25f + Radius, 6 - Radius, 17, 8] },
        // The far island cannot be reached: the path ends on the near island's edge, level with the target.
        { "two islands", new(2, 0, 5), new(15, 0, 5), NavMeshPathStatus.PathPartial, [2, 5, 10 - Radius, 5] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Paths_have_their_corners_where_the_geometry_puts_them(string mesh, Vector3 from, Vector3 to, NavMeshPathStatus status, float[] expected)
    {
        using var world = new TestWorld();
        Register(Named(mesh));
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));

        Assert.Equal(status, path.Status);
        var corners = path.Corners.ToArray();
        // Two numbers describe a corner. Comparing the count first also keeps the loop below
        // inside the expected array.
        Assert.Equal(expected.Length / 2, corners.Length);
        for (int i = 0; i < corners.Length; i++)
        {
            Assert.True(MathF.Abs(corners[i].X - expected[i * 2]) <= Tolerance && MathF.Abs(corners[i].Z - expected[i * 2 + 1]) <= Tolerance,
                $"corner {i} is {corners[i]}, expected near ({expected[i * 2]}, {expected[i * 2 + 1]})");
            Assert.Equal(0, corners[i].Y, 3);
        }
        AssertOnMesh(corners);
    }

    [Fact]
    public void A_path_from_off_the_mesh_starts_at_the_nearest_point_found_first()
    {
        using var world = new TestWorld();
        Register(Named("wall with a gap below"));
        var path = new NavMeshPath();

        // Too far from the mesh to start there.
        Assert.False(NavMesh.CalculatePath(new Vector3(5, 4, -6), new Vector3(15, 0, 6), NavMesh.AllAreas, path));
        // A refused query still writes to the path: it becomes invalid and has no corners.
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);

        Assert.True(NavMesh.SamplePosition(new Vector3(5, 4, -6), out var hit, 100, NavMesh.AllAreas));
        // The nearest point is on the walkable edge, a radius inside the ground's border at z = 0,
        // about 7.6 units from the query and well within the 100 allowed.
        Assert.Equal(new Vector3(5, 0, Radius), hit.position);
        Assert.True(NavMesh.CalculatePath(hit.position, new Vector3(15, 0, 6), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(hit.position, path.Corners[0]);
        Assert.Equal(new Vector3(15, 0, 6), path.Corners[^1]);
        AssertOnMesh(path.Corners.ToArray());
    }

    /// <summary>
    /// The second and third rows straddle the limit: from x = -3 to the walkable edge at 0.5 is 3.5
    /// units, found within 4 but not within 3.
    /// </summary>
    public static TheoryData<Vector3, float, bool, Vector3> Samples => new()
    {
        { new(4, 1.5f, 4), 2, true, new(4, 0, 4) },
        { new(-3, 0, 5), 4, true, new(Radius, 0, 5) },
        { new(-3, 0, 5), 3, false, new(-3, 0, 5) },
        { new(30, 0, 30), 100, true, new(10 - Radius, 0, 10 - Radius) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_nearest_point_is_found_only_within_the_distance(Vector3 from, float maxDistance, bool found, Vector3 expected)
    {
        using var world = new TestWorld();
        Register(Named("open ground"));

        Assert.Equal(found, NavMesh.SamplePosition(from, out var hit, maxDistance, NavMesh.AllAreas));

        // Holds for a miss too, where the hit carries the query point back; its distance is
        // compared only after a success.
        Assert.Equal(expected, hit.position);
        if (found) Assert.Equal(Vector3.Distance(from, expected), hit.distance, 4);
    }

    [Fact]
    public void A_mesh_updated_in_place_serves_the_new_sources_and_a_removed_one_nothing()
    {
        using var world = new TestWorld();
        var data = Register(Named("two islands"));
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(2, 0, 5), new Vector3(15, 0, 5), NavMesh.AllAreas, path);
        // Confirms the starting point: without the bridge, the gap from x = 10 to 12 cuts the path
        // short.
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        int version = data.Version;

        // The added ground overlaps both islands. Drawn in by the radius it still leaves z 4.5 to
        // 5.5 walkable, so the straight line at z = 5 from x = 2 to 15 is open, 13 units long.
        NavMeshBuilder.UpdateNavMeshData(data, NavMeshBuildSettings.Default, [.. Named("two islands"), Ground(9, 4, 13, 6)],
            new Bounds(Vector3.Zero, new Vector3(1000, 100, 1000)));

        // The data object stays the same through the update, so the version is what shows that its
        // content changed.
        Assert.NotEqual(version, data.Version);
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 5), new Vector3(15, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(13, path.Length, 1);

        // This mesh lies far from the islands, so a hit at (105, 105) can come from it alone, and
        // the miss after Remove proves that it is gone.
        var instance = NavMesh.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(NavMeshBuildSettings.Default, [Ground(100, 100, 110, 110)], new Bounds(Vector3.Zero, new Vector3(1000, 100, 1000))));
        Assert.True(NavMesh.SamplePosition(new Vector3(105, 0, 105), out _, 0.1f, NavMesh.AllAreas));
        instance.Remove();
        Assert.False(instance.valid);
        Assert.False(NavMesh.SamplePosition(new Vector3(105, 0, 105), out _, 0.1f, NavMesh.AllAreas));
    }

    [Fact]
    public void Steps_within_the_climb_join_surfaces_and_higher_ones_do_not()
    {
        using var world = new TestWorld();
        // A step of 0.3 up at x = 5, then a ledge of 1 at x = 10.
        Register(Ground(0, 0, 5, 10), Ground(5, 0, 10, 10, top: 0.3f), Ground(10, 0, 15, 10, top: 1.3f));
        var path = new NavMeshPath();

        // The rise of 0.3 joins the two grounds, and the last corner takes the height of the upper
        // one.
        NavMesh.CalculatePath(new Vector3(1, 0, 5), new Vector3(8, 0.3f, 5), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(0.3f, path.Corners[^1].Y, 4);

        // The second rise is 1.3 - 0.3 = 1, too high to join, so the path ends before the ledge.
        // The same path object is filled again.
        NavMesh.CalculatePath(new Vector3(1, 0, 5), new Vector3(13, 1.3f, 5), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
    }

    [Fact]
    public void A_baked_mesh_reads_back_the_same_and_broken_bytes_are_refused()
    {
        using var world = new TestWorld();
        var built = Build(Named("two rooms and a door"));
        var bytes = built.ToBytes();
        var read = NavMeshData.FromBytes(bytes);
        Assert.Equal(built.PolygonCount, read.PolygonCount);
        Assert.Equal(built.Area, read.Area);
        NavMesh.AddNavMeshData(read);
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(3, 0, 8), new Vector3(17, 0, 8), NavMesh.AllAreas, path);
        // Four corners match the door case in Paths, so the connections between polygons were read
        // back as well as their number and area.
        Assert.Equal(4, path.CornerCount);

        // 36 bytes come before the polygons and each polygon takes 32, so with 10 polygons the
        // links would begin at 356.
        int firstLink = 36 + built.PolygonCount * 32;
        // Covers data cut off at three places, one byte too many, and damage at the start, further
        // into the leading bytes, inside the first polygon and in the first link.
        foreach (var broken in new[] { bytes[..3], bytes[..40], bytes[..^1], [.. bytes, 0], Garbled(bytes, 0), Garbled(bytes, 28), Garbled(bytes, 36 + 20), Garbled(bytes, firstLink) })
            Assert.True(Throws(broken), $"{broken.Length} bytes read as a mesh");
    }

    /// <summary>
    /// Only a FormatException counts as a refusal; another exception, such as an index out of
    /// range, passes through and fails the test.
    /// </summary>
    private static bool Throws(byte[] bytes)
    {
        try { NavMeshData.FromBytes(bytes); return false; }
        catch (FormatException) { return true; }
    }

    /// <summary>
    /// Works on a copy, so the cases do not damage each other. The 0x7F spares the top bit of the
    /// fourth byte, so a little-endian number keeps its sign but becomes huge: 1 turns into
    /// 0x7F00FFFE.
    /// </summary>
    private static byte[] Garbled(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0xFF;
        copy[at + 1] ^= 0xFF;
        copy[at + 3] ^= 0x7F;
        return copy;
    }

    // Every leg stays on the walkable area: points along it are on the mesh.
    private static void AssertOnMesh(Vector3[] corners)
    {
        for (int i = 1; i < corners.Length; i++)
            for (int k = 0; k <= 20; k++)
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], k / 20f);
                // The search reaches 1 unit so that a point slightly off still gives a hit, whose
                // distance is then held to 0.01.
                Assert.True(NavMesh.SamplePosition(p, out var hit, 1, NavMesh.AllAreas) && hit.distance < 0.01f, $"{p} on leg {i} is off the mesh");
            }
    }
}
