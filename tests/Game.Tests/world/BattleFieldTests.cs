/*
 * Checks the hex board's geometry: cell to position and back, rounding, extent, highlight mesh and
 * the switching of renderers. Cells are written as a Vector3 with q in X and r in Z, where raising
 * r by one also shifts the cell half a step along x. Board needs a live GameWorld before it
 * creates the field, while RoundHex is static and runs without one.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.world;

public class BattleFieldTests
{
    private static BattleField Board(int rows = 5, int cols = 8)
    {
        var field = new SceneObject("Board").AddComponent<BattleField>();
        field.m_Row = rows;
        field.m_Col = cols;
        return field;
    }

    /// <summary>
    /// The positions follow x = (q + r / 2) / 3 and z = r * 0.2886667, so cell (2, 3) lies at x =
    /// 3.5 / 3 = 1.1666667 and z = 0.866.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0.3333333f, 0)]
    [InlineData(0, 1, 0.1666667f, 0.2886667f)]
    [InlineData(2, 3, 1.1666667f, 0.8660001f)]
    [InlineData(-2, 1, -0.5f, 0.2886667f)]
    public void Cells_sit_at_the_boards_positions(int q, int r, float x, float z)
    {
        using var w = new GameWorld();
        var p = Board().Hex2Pos(new Vector3(q, 0, r));
        Assert.Equal(x, p.X, 5);
        Assert.Equal(0, p.Y);
        Assert.Equal(z, p.Z, 5);
    }

    /// <summary>
    /// Because r shifts x by half a cell, row 4 of an 8-column board runs from q = -2 to q = 5,
    /// which makes those two its corners.
    /// </summary>
    public static TheoryData<int, int> Cells()
    {
        var cells = new TheoryData<int, int>();
        // Corners and edges of an 8 by 5 board, cells beyond it, negative ones and far ones.
        foreach (var (q, r) in new[] { (0, 0), (7, 0), (0, 4), (5, 4), (-2, 4), (1, 0), (0, 1), (-1, 0), (0, -1), (-1, -1), (-3, 2), (3, -5), (-40, 17), (100, -99) })
            cells.Add(q, r);
        return cells;
    }

    [Theory]
    [MemberData(nameof(Cells))]
    public void A_cells_centre_rounds_back_to_the_cell(int q, int r)
    {
        using var w = new GameWorld();
        var field = Board();
        var hex = new Vector3(q, 0, r);
        Assert.Equal(hex, field.Pos2Hex(field.Hex2Pos(hex)));
        // Points well inside the cell round to it too.
        var c = field.Hex2Pos(hex);
        // Neighbours in a row are 2 * m_Size apart, so the border lies at m_Size and an offset of
        // 0.6 stays inside.
        Assert.Equal(hex, field.Pos2Hex(c + new Vector3(field.m_Size * 0.6f, 0, 0)));
        Assert.Equal(hex, field.Pos2Hex(c + new Vector3(0, 0, -field.m_Size * 0.6f)));
    }

    /// <summary>
    /// Halves go up, so -0.5 becomes 0. Rounding 0.4 and 0.4 separately would give (0, 0), but the
    /// third hex coordinate, -0.8, rounds to -1 and the three must sum to zero, which leads to (0,
    /// 1).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1, 0)]
    [InlineData(-0.5f, 0f, 0, 0)]
    [InlineData(0.4f, 0.4f, 0, 1)]
    [InlineData(1.2f, -0.7f, 1, -1)]
    public void Rounding_takes_halves_up(float x, float z, int q, int r) =>
        Assert.Equal(new Vector3(q, 0, r), BattleField.RoundHex(x, z));

    [Fact]
    public void The_board_reports_its_size_and_centre()
    {
        using var w = new GameWorld();
        var field = Board(rows: 2, cols: 3);
        float outer = field.m_Size * BattleField.OuterRadiusFactor;
        // The extent runs between cell centres: three columns span 4 * m_Size, the shifted second
        // row adds one more, and two rows lie 1.5 * outer apart.
        Assert.Equal(new Vector3(5 * field.m_Size, 0, 1.5f * outer), field.GetSize());
        field.Node.Position = new Vector3(10, 1, 20);
        Assert.Equal(new Vector3(10 + 2.5f * field.m_Size, 1, 20 + 0.75f * outer), field.GetCenter());
    }

    [Fact]
    public void The_highlight_mesh_has_a_fan_of_six_triangles_per_cell()
    {
        using var w = new GameWorld();
        float s = 0.5f;
        var one = Board().GetHexMesh(1, 1, s);
        Assert.Equal(7, one.Vertices.Length);
        Assert.Equal(18, one.Triangles.Length);
        // Vertex 0 is the centre and 1 to 6 are the corners. The last triangle wraps from 6 back
        // to 1.
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5, 0, 5, 6, 0, 6, 1], one.Triangles);
        Assert.Equal(new Vector3(0, 0, s * BattleField.OuterRadiusFactor), one.Vertices[1]);
        Assert.Equal(new Vector2(0.866f, 0.75f), one.Uv[2]);

        var two = Board().GetHexMesh(2, 1, s);
        Assert.Equal(14, two.Vertices.Length);
        // The second cell's vertices start at 7, its centre one row up and half a cell across, and
        // its triangle indices are offset by the same 7.
        Assert.Equal(new Vector3(s, 0, s * BattleField.OuterRadiusFactor * 1.5f), two.Vertices[7]);
        Assert.Equal(7, two.Triangles[18]);
    }

    [Fact]
    public void Showing_the_board_shows_its_line_ups_active_or_not()
    {
        using var w = new GameWorld();
        var field = Board();
        var own = field.AddComponent<MeshRenderer>();
        var renderers = new List<MeshRenderer>();
        foreach (bool active in new[] { true, false })
        {
            // One child is switched off below, which a search over active objects alone would
            // miss.
            var side = new SceneObject("Lineup");
            side.Node.SetParent(field.Node, false);
            side.AddComponent<LineupField>();
            renderers.Add(side.AddComponent<MeshRenderer>());
            side.SetActive(active);
        }

        field.ShowRenderer(false);
        Assert.False(own.Enabled);
        Assert.All(renderers, r => Assert.False(r.Enabled));
        field.ShowRenderer(true);
        Assert.True(own.Enabled);
        Assert.All(renderers, r => Assert.True(r.Enabled));
    }
}
