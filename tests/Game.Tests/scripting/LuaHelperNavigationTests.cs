/*
 * Tests the path and map helpers of LuaHelper. Spaced is checked alone on hand-made corners, then
 * through CalPath on a real navigation mesh that Ground builds from one box. The last test places
 * a UI rectangle and a Map and converts points both ways between them. Tests that add a mesh or a
 * map create a GameWorld first, because both are registered in shared engine or game state.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class LuaHelperNavigationTests
{
    /// <summary>
    /// The box is one unit high and centred at y = -0.5, so its top, the walkable surface, lies at
    /// y = 0. Ground(0, 0, 10, 10) is centred on (5, -0.5, 5) with size (10, 1, 10).
    /// </summary>
    private static void Ground(float x0, float z0, float x1, float z1) =>
        NavMesh.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(NavMeshBuildSettings.Default,
            [new NavMeshBuildSource { transform = Matrix4x4.CreateTranslation((x0 + x1) / 2, -0.5f, (z0 + z1) / 2), size = new Vector3(x1 - x0, 1, z1 - z0) }],
            new Bounds(Vector3.Zero, new Vector3(1000, 100, 1000))));

    /// <summary>
    /// A leg shorter than the spacing gives no point, and its length is not carried over. For
    /// corners 0, 0.6, 1.7, 3 the first leg gives nothing, the second gives 0.6 + 1 = 1.6, the
    /// third 1.7 + 1 = 2.7, and the target 3 is appended. The target is added even when a leg
    /// already ended on it, hence 4 twice in the second row.
    /// </summary>
    public static TheoryData<float[], float, float[]> Spacings => new()
    {
        // corners as x values on a line (or x, z pairs below), spacing → points as path distances
        { [0, 2.5f], 1, [1, 2, 2.5f] },
        { [0, 2, 4], 1, [1, 2, 3, 4, 4] },
        { [0, 0.4f, 0.8f], 1, [0.8f] },
        { [0, 0.6f, 1.7f, 3], 1, [1.6f, 2.7f, 3] },
    };

    [Theory]
    [MemberData(nameof(Spacings))]
    public void Points_are_spaced_along_each_leg_from_its_start(float[] xs, float spacing, float[] distances)
    {
        var corners = xs.Select(x => new Vector3(x, 0, 0)).ToArray();
        var points = LuaHelper.Spaced(corners, corners[^1], spacing);
        Assert.Equal(distances, points.Select(p => MathF.Round(p.X, 4)));
    }

    [Fact]
    public void The_spacing_starts_again_at_each_corner()
    {
        // Two legs of 2.5: points at path distances 1, 2, 3.5 and 4.5, then the target at 5.
        Vector3[] corners = [new(0, 0, 0), new(2.5f, 0, 0), new(2.5f, 0, 2.5f)];
        var points = LuaHelper.Spaced(corners, corners[^1], 1);
        Assert.Equal([new(1, 0, 0), new(2, 0, 0), new(2.5f, 0, 1), new(2.5f, 0, 2), new(2.5f, 0, 2.5f)], points);
    }

    [Fact]
    public void CalPath_snaps_both_ends_and_gives_corners_points_or_nothing()
    {
        using var w = new GameWorld();
        Ground(0, 0, 10, 10);

        // Spacing 0: the raw corners with the snapped start and end.
        Assert.Equal([new Vector3(2, 0, 5), new Vector3(4.5f, 0, 5)], LuaHelper.CalPath(2, 3, 5, 4.5f, 0, 5, 0));
        // Ends outside the ground snap to the mesh, whose border lies 0.5 inside the box: -20
        // becomes 0.5 and 40 becomes 9.5.
        Assert.Equal([new Vector3(0.5f, 0, 5), new Vector3(9.5f, 0, 5)], LuaHelper.CalPath(-20, 0, 5, 40, 0, 5, 0));
        // With a spacing the start itself is left out: from 2 come 3 and 4, then the target 4.5.
        Assert.Equal([new Vector3(3, 0, 5), new Vector3(4, 0, 5), new Vector3(4.5f, 0, 5)], LuaHelper.CalPath(2, 0, 5, 4.5f, 0, 5, 1));
        Assert.Equal(2.5f, LuaHelper.CalPathDistance(2, 0, 5, 4.5f, 0, 5), 4);
        Assert.Equal(new Vector3(9.5f, 0, 9.5f), LuaHelper.CanWalkPos(50, 50));
        // Beyond the snapping distance nothing moves, and a start off every mesh has no path.
        Assert.Equal(new Vector3(500, 0, 500), LuaHelper.CanWalkPos(500, 500));
        Assert.Empty(LuaHelper.CalPath(500, 0, 500, 5, 0, 5, 0));
        Assert.Equal(0, LuaHelper.CalPathDistance(500, 0, 500, 5, 0, 5));
    }

    [Fact]
    public void A_tiny_spacing_is_cut_short_instead_of_filling_memory()
    {
        using var w = new GameWorld();
        Ground(0, 0, 100, 10);
        // The path is 98 long, so a spacing of 0.00001 would ask for about 9.8 million points. The
        // result must stay within 4097 and still end on the target.
        var points = LuaHelper.CalPath(1, 0, 5, 99, 0, 5, 1e-5f);
        Assert.InRange(points.Length, 2, 4097);
        Assert.Equal(new Vector3(99, 0, 5), points[^1]);
    }

    [Fact]
    public void Points_of_a_ui_rectangle_map_onto_the_map_from_its_corner_and_back()
    {
        using var w = new GameWorld(width: 800, height: 600);
        var map = new Engine.SceneObject("Town").AddComponent<Map>();
        map.m_Bounds = new Bounds(new Vector3(500, 0, 500), new Vector3(60, 10, 40));
        MapManager.Instance.m_Map = map;
        var canvas = new Engine.SceneObject("Canvas", ui: true);
        canvas.AddComponent<Engine.UI.Canvas>();
        var rect = new Engine.SceneObject("Minimap", ui: true);
        rect.Node.SetParent(canvas.Node, false);
        // Puts the rectangle's lower left corner at (100, 50) with a size of 300 by 200; the
        // expected values below follow from these numbers.
        rect.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 200), new Vector2(100, 50));
        FrameLoop.Current.GetSystem<Engine.UI.CanvasSystem>()!.RunFrame(FrameLoop.Current);

        // Across, (250 - 100) / 300 = 0.5 of the map's width 60 is 30; up, (100 - 50) / 200 = 0.25
        // of its depth 40 is 10. The map's centre at 500 does not enter, as positions count from
        // the map's own corner.
        Assert.Equal(new Vector3(30, 0, 10), LuaHelper.UiToMap(rect.Rect, new Vector3(250, 100, 0)));
        Assert.Equal(new Vector3(250, 100, 0), LuaHelper.MapToUi(rect.Rect, new Vector3(30, 0, 10)));
        Assert.Equal(new Vector3(100, 50, 0), LuaHelper.MapToUi(rect.Rect, Vector3.Zero));

        // A map of no size maps every point to the rectangle's corner.
        map.m_Bounds = default;
        Assert.Equal(new Vector3(100, 50, 0), LuaHelper.MapToUi(rect.Rect, new Vector3(30, 0, 10)));
        Assert.Equal(Vector3.Zero, LuaHelper.UiToMap(rect.Rect, new Vector3(250, 100, 0)));
    }
}
