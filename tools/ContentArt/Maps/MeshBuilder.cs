/*
 * Collects vertices and triangle indices for simple solids and writes them as JSON. The shape
 * methods can be called repeatedly on one builder and append to the same four lists, so several
 * shapes become one mesh; ToJson or Save then writes what has gathered. Shapes go through Vertex
 * and Triangle, directly or by way of Quad, and Triangle settles the winding, so a shape only has
 * to supply a normal on the right side.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace ContentArt.Maps;

/// <summary>
/// Builds the meshes of the map scenes as the engine's mesh files: positions, texture coordinates, normals and
/// triangles, each triangle wound the engine's way (the turn of its corners points along the normal).
/// </summary>
internal sealed class MeshBuilder
{
    private static readonly Vector3 Up = new(0, 1, 0);

    /// <summary>
    /// These three lists run in parallel: entry i of each describes vertex i, and Vertex is the one
    /// place that adds to them.
    /// </summary>
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    /// <summary>
    /// Three entries per triangle, each an index into the vertex lists.
    /// </summary>
    private readonly List<int> _t = new();

    public int VertexCount => _v.Count;

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(p);
        _n.Add(n);
        _uv.Add(uv);
        return _v.Count - 1;
    }

    /// <summary>
    /// The corners must already be in the vertex list. If their cross product points against the
    /// normal, b and c change places, so callers may pass them in either turn; the normal is used
    /// only for this test and is not stored.
    /// </summary>
    private void Triangle(int a, int b, int c, Vector3 normal)
    {
        var turn = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (Vector3.Dot(turn, normal) < 0) (b, c) = (c, b);
        _t.Add(a);
        _t.Add(b);
        _t.Add(c);
    }

    /// <summary>A flat quad a-b-c-d (in order round it) facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        // A zero normal would become NaN here, so the caller has to give a real direction of any
        // length.
        normal = Vector3.Normalize(normal);
        int i = Vertex(a, normal, uvA), j = Vertex(b, normal, uvB), k = Vertex(c, normal, uvC), l = Vertex(d, normal, uvD);
        // The quad is split along the diagonal from a to c, which fits only if the four corners
        // are flat, convex and given in order round the edge.
        Triangle(i, j, k, normal);
        Triangle(i, k, l, normal);
    }

    /// <summary>A box round <paramref name="center"/>; the texture repeats every <paramref name="tile"/> units on each face.</summary>
    public void Box(Vector3 center, Vector3 size, float tile, bool bottom = false)
    {
        var h = size / 2;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Up, -Up, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // The underside is left out unless asked for, since boxes mostly stand on something;
            // that makes 20 vertices instead of 24.
            if (n.Y < 0 && !bottom) continue;
            // u and v span the face. On upright faces v is up, so textures stand upright; top and
            // bottom use x and z, because there the cross product with Up would be zero.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Up, n);
            var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Up;
            float su = MathF.Abs(Vector3.Dot(u, size)), sv = MathF.Abs(Vector3.Dot(v, size));
            // The product is taken per component, so n picks the half extent along its own axis
            // and c lands in the middle of the face.
            var c = center + n * h;
            var du = u * (su / 2);
            var dv = v * (sv / 2);
            // For a box of 4.5 by 2 by 1 with tile 2, the z faces get 2.25 repeats across and 1
            // up. Tile must not be zero.
            float tu = su / tile, tv = sv / tile;
            Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, new(0, 0), new(tu, 0), new(tu, tv), new(0, tv));
        }
    }

    /// <summary>A gabled roof over a footprint of <paramref name="size"/> (x by z) from <paramref name="eaves"/> up to the ridge along x.</summary>
    public void GableRoof(Vector3 center, Vector2 size, float eaves, float rise, float overhang, float tile)
    {
        // size.Y is the depth along z. The overhang is added on both sides, so House1, 8 by 7 with
        // 0.4, gets hx 4.4 and hz 3.9.
        float hx = size.X / 2 + overhang, hz = size.Y / 2 + overhang;
        var ridgeL = center + new Vector3(-hx, eaves + rise, 0);
        var ridgeR = center + new Vector3(hx, eaves + rise, 0);
        var frontL = center + new Vector3(-hx, eaves, -hz);
        var frontR = center + new Vector3(hx, eaves, -hz);
        var backL = center + new Vector3(-hx, eaves, hz);
        var backR = center + new Vector3(hx, eaves, hz);
        // The texture is measured along the slope and not in plan: hz 3.9 and rise 2 give about
        // 4.38, or 2.19 repeats at tile 2.
        float slope = MathF.Sqrt(hz * hz + rise * rise);
        float tu = 2 * hx / tile, tv = slope / tile;
        // The normal (0, hz, -rise) is at right angles to the slope's direction (0, rise, hz): the
        // products cancel.
        Quad(frontL, frontR, ridgeR, ridgeL, new Vector3(0, hz, -rise), new(0, 0), new(tu, 0), new(tu, tv), new(0, tv));
        Quad(backR, backL, ridgeL, ridgeR, new Vector3(0, hz, rise), new(0, 0), new(tu, 0), new(tu, tv), new(0, tv));
        // The gables are wall, painted from the walls' texture row at the top.
        var gL = new Vector3(-1, 0, 0);
        // Moving the corners in by the overhang along x puts the gable flush with the house's end
        // wall and leaves the roof's edge jutting out.
        int a = Vertex(frontL + new Vector3(overhang, 0, 0), gL, new(0, 0)), b = Vertex(backL + new Vector3(overhang, 0, 0), gL, new(1, 0)), c = Vertex(ridgeL + new Vector3(overhang, 0, 0), gL, new(0.5f, 0.5f));
        Triangle(a, b, c, gL);
        var gR = new Vector3(1, 0, 0);
        a = Vertex(frontR - new Vector3(overhang, 0, 0), gR, new(0, 0));
        b = Vertex(backR - new Vector3(overhang, 0, 0), gR, new(1, 0));
        c = Vertex(ridgeR - new Vector3(overhang, 0, 0), gR, new(0.5f, 0.5f));
        Triangle(a, b, c, gR);
    }

    /// <summary>An upright cylinder from <paramref name="baseCenter"/> up, with a top cap.</summary>
    public void Cylinder(Vector3 baseCenter, float radius, float height, int segments, float tile, bool top = true)
    {
        // u follows the length of the rim, so the texture keeps its scale for any radius. Segments
        // must be at least 3 to enclose a volume.
        float circumference = MathF.PI * 2 * radius;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.PI * 2 / segments, a1 = (i + 1) * MathF.PI * 2 / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            float u0 = circumference * i / segments / tile, u1 = circumference * (i + 1) / segments / tile, v = height / tile;
            var p0 = baseCenter + d0 * radius;
            var p1 = baseCenter + d1 * radius;
            var up = new Vector3(0, height, 0);
            // Each segment has its own four vertices with radial normals. Neighbours repeat the
            // same normal at the shared edge, so the side shades as round, while u can run on
            // without jumping back at the seam.
            int a = Vertex(p0, d0, new(u0, 0)), b = Vertex(p1, d1, new(u1, 0)), c = Vertex(p1 + up, d1, new(u1, v)), d = Vertex(p0 + up, d0, new(u0, v));
            // The direction midway between the edges serves only to choose the winding.
            var n = Vector3.Normalize(d0 + d1);
            Triangle(a, b, c, n);
            Triangle(a, c, d, n);
        }
        if (top) Disc(baseCenter + new Vector3(0, height, 0), radius, segments, tile);
    }

    /// <summary>A flat disc facing up.</summary>
    public void Disc(Vector3 center, float radius, int segments, float tile)
    {
        // The same value UvOf gives for a zero offset, so the centre fits the rim. With radius 1.4
        // and tile 2.8 it is 0.5, and the texture covers the disc once.
        int c = Vertex(center, Up, new(0.5f * radius * 2 / tile, 0.5f * radius * 2 / tile));
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.PI * 2 / segments, a1 = (i + 1) * MathF.PI * 2 / segments;
            var p0 = center + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var p1 = center + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            int a = Vertex(p0, Up, UvOf(p0 - center, radius, tile)), b = Vertex(p1, Up, UvOf(p1 - center, radius, tile));
            Triangle(c, a, b, Up);
        }
    }

    /// <summary>
    /// Lays the texture flat from above; adding the radius keeps the coordinates from going below
    /// zero.
    /// </summary>
    private static Vector2 UvOf(Vector3 offset, float radius, float tile) => new((offset.X + radius) / tile, (offset.Z + radius) / tile);

    /// <summary>A cone from a base circle up to a point, for tree tops and roofs of towers.</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int segments)
    {
        var apex = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.PI * 2 / segments, a1 = (i + 1) * MathF.PI * 2 / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var p0 = baseCenter + d0 * radius;
            var p1 = baseCenter + d1 * radius;
            // Outward times height plus up times radius is at right angles to the cone's side,
            // hence the crossed use of the two lengths.
            var n = Vector3.Normalize(Vector3.Normalize(d0 + d1) * height + new Vector3(0, radius, 0));
            int a = Vertex(p0, Vector3.Normalize(d0 * height + new Vector3(0, radius, 0)), new((float)i / segments, 0));
            int b = Vertex(p1, Vector3.Normalize(d1 * height + new Vector3(0, radius, 0)), new((float)(i + 1) / segments, 0));
            // The tip is added anew for each segment, because a vertex holds one normal and each
            // segment needs its own there. The base stays open.
            int c = Vertex(apex, n, new((i + 0.5f) / segments, 1));
            Triangle(a, b, c, n);
        }
    }

    /// <summary>A flat ring standing upright in the x-y plane round <paramref name="center"/>, seen from both sides.</summary>
    public void UprightRing(Vector3 center, float inner, float outer, int segments)
    {
        // Each side needs its own vertices for its own normal; the same corner order serves both,
        // since Triangle turns the winding.
        foreach (var n in new[] { -Vector3.UnitZ, Vector3.UnitZ })
            for (int i = 0; i < segments; i++)
            {
                float a0 = i * MathF.PI * 2 / segments, a1 = (i + 1) * MathF.PI * 2 / segments;
                var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
                var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
                float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
                Quad(center + d0 * inner, center + d1 * inner, center + d1 * outer, center + d0 * outer, n, new(u0, 0), new(u1, 0), new(u1, 1), new(u0, 1));
            }
    }

    /// <summary>A flat rectangle facing up at height <paramref name="y"/>, the texture spread over it once.</summary>
    public void Plane(float x0, float z0, float x1, float z1, float y, float repeatU = 1, float repeatV = 1) =>
        Quad(new(x0, y, z0), new(x1, y, z0), new(x1, y, z1), new(x0, y, z1), Up, new(0, 0), new(repeatU, 0), new(repeatU, repeatV), new(0, repeatV));

    /// <summary>
    /// The arrays keep the order of the lists, because the triangles refer to vertices by position.
    /// NaN or infinity from a bad size cannot be written as JSON numbers and makes this throw.
    /// </summary>
    public string ToJson()
    {
        static JsonArray Vec3(Vector3 v) => [Round(v.X), Round(v.Y), Round(v.Z)];
        static JsonArray Vec2(Vector2 v) => [Round(v.X), Round(v.Y)];
        var json = new JsonObject
        {
            ["vertices"] = new JsonArray([.. _v.Select(v => (JsonNode)Vec3(v))]),
            ["uv"] = new JsonArray([.. _uv.Select(v => (JsonNode)Vec2(v))]),
            ["normals"] = new JsonArray([.. _n.Select(v => (JsonNode)Vec3(v))]),
            ["triangles"] = new JsonArray([.. _t.Select(i => (JsonNode)i)]),
        };
        return json.ToJsonString();
    }

    /// <summary>
    /// Four decimals are a ten-thousandth of a unit and keep float noise out of the files.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 4);

    public void Save(string path)
    {
        // The path needs a folder part, since creating a directory with an empty name throws.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, ToJson());
    }
}
