using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// The hexagonal battle board: pointy-top hexagons in axial coordinates (q, 0, r), rows along x with odd rows shifted
/// by half a hexagon. Converts between the board's local positions and cells, reports its size and centre, builds the
/// highlight mesh and shows or hides the board with its line-up areas.
/// </summary>
[LuaExport]
public sealed class BattleField : Behaviour
{
    /// <summary>Centre to corner over centre to edge, as a single-precision constant the scripts' positions rely on (not the exact 2/sqrt 3).</summary>
    public const float OuterRadiusFactor = 1.1546667f;
    private const float QuarterFactor = 0.28866667f;
    private const float TwoThirds = 0.6666667f;

    /// <summary>The number of rows of cells, along z.</summary>
    public int m_Row;
    /// <summary>The number of cells in a row, along x.</summary>
    public int m_Col;
    /// <summary>Half the width of one hexagon (its inner radius), in the board's local units.</summary>
    public float m_Size = 0.16666667f;

    private float OuterRadius => m_Size * OuterRadiusFactor;

    /// <summary>The span between the outermost cell centres in local units: x across a row (with the odd rows' half shift), z across the rows.</summary>
    public Vector3 GetSize() => new(m_Size * (2 * m_Col - 1), 0, OuterRadius * (m_Row - 1) * 1.5f);

    /// <summary>The middle of the board in world space.</summary>
    public Vector3 GetCenter()
    {
        var size = GetSize();
        return Node.TransformPoint(new Vector3(size.X / 2, 0, size.Z / 2));
    }

    /// <summary>The local position of a cell's centre.</summary>
    public Vector3 Hex2Pos(Vector3 hex) => new((hex.Z + 2 * hex.X) * m_Size, 0, hex.Z * 1.5f * OuterRadius);

    /// <summary>The cell that holds a local position; a board of size 0 gives cell (0, 0, 0).</summary>
    public Vector3 Pos2Hex(Vector3 p)
    {
        if (m_Size == 0) return Vector3.Zero;
        return RoundHex((p.X * 0.5f - p.Z * QuarterFactor) / m_Size, p.Z * TwoThirds / OuterRadius);
    }

    /// <summary>Cube rounding of fractional axial coordinates; halves round up.</summary>
    public static Vector3 RoundHex(float x, float z)
    {
        float y = -x - z;
        float rx = MathF.Floor(x + 0.5f), rz = MathF.Floor(z + 0.5f), ry = MathF.Floor(y + 0.5f);
        float dx = MathF.Abs(rx - x), dz = MathF.Abs(rz - z), dy = MathF.Abs(ry - y);
        if (dx > dz && dx > dy) rx = -rz - ry;
        else if (dz > dy) rz = -rx - ry;
        return new Vector3(rx, 0, rz);
    }

    /// <summary>A mesh of rows x columns hexagons of inner radius <paramref name="size"/>, each a fan of six triangles round its centre.</summary>
    public Mesh GetHexMesh(int rows, int cols, float size)
    {
        rows = Math.Max(0, rows);
        cols = Math.Max(0, cols);
        float d = size * OuterRadiusFactor;
        var corners = new Vector3[6];
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3;
            corners[k] = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * d;
        }
        Vector2[] cellUv = [new(0.5f, 0.5f), new(0.5f, 1), new(0.866f, 0.75f), new(0.866f, 0.25f), new(0.5f, 0), new(0.134f, 0.25f), new(0.134f, 0.75f)];
        int cells = rows * cols;
        var vertices = new Vector3[cells * 7];
        var uv = new Vector2[cells * 7];
        var triangles = new int[cells * 18];
        int v = 0, t = 0;
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < rows; j++)
            {
                var c = new Vector3(((j & 1) == 1 ? i + 0.5f : i) * size * 2, 0, d * 1.5f * j);
                int b = v;
                vertices[v] = c;
                uv[v++] = cellUv[0];
                for (int k = 0; k < 6; k++)
                {
                    vertices[v] = c + corners[k];
                    uv[v++] = cellUv[k + 1];
                }
                for (int k = 1; k <= 6; k++)
                {
                    triangles[t++] = b;
                    triangles[t++] = b + k;
                    triangles[t++] = b + (k == 6 ? 1 : k + 1);
                }
            }
        var mesh = new Mesh("HexMesh") { Vertices = vertices, Uv = uv, Triangles = triangles };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>Shows or hides the board's renderer and those of every line-up area below it, active or not.</summary>
    public void ShowRenderer(bool show)
    {
        var own = GetComponent<Renderer>();
        if (own != null) own.Enabled = show;
        foreach (var lineup in SceneObject.GetComponentsInChildren<LineupField>(includeInactive: true))
        {
            var r = lineup.GetComponent<Renderer>();
            if (r != null) r.Enabled = show;
        }
    }

    /// <summary>Does nothing: the board needs no building; the highlight mesh comes from GetHexMesh.</summary>
    public void Build() { }
}
