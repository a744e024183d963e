using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles with positions, texture coordinates, optional normals and colours, submeshes (one per material slot) and,
/// for skinned meshes, bone weights with the bind poses of the bones (mesh space to each bone's space).
/// </summary>
public sealed class Mesh : Asset
{
    public Mesh(string name = "") : base(name) { }

    public Vector3[] Vertices { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];
    public Color32[] Colors { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public BoneWeight[] BoneWeights { get; set; } = [];
    public Matrix4x4[] BindPoses { get; set; } = [];
    /// <summary>Ranges of <see cref="Triangles"/>; none means one submesh of the whole list.</summary>
    public SubMesh[] SubMeshes { get; set; } = [];
    public int Version { get; private set; }

    public int SubMeshCount => SubMeshes.Length == 0 ? 1 : SubMeshes.Length;

    public SubMesh GetSubMesh(int index) => SubMeshes.Length == 0 ? new SubMesh(0, Triangles.Length) : SubMeshes[index];

    public bool IsSkinned => BoneWeights.Length == Vertices.Length && BindPoses.Length > 0;

    /// <summary>The box around the vertices.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Vertices.Length == 0) return default;
            var lo = Vertices[0];
            var hi = lo;
            foreach (var v in Vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            return new Bounds((lo + hi) / 2, hi - lo);
        }
    }

    /// <summary>Smooth normals from the triangles, area weighted.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Rotations.Up;
        Normals = n;
        MarkChanged();
    }

    public void MarkChanged() => Version++;

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube()
    {
        var m = new Mesh("Cube");
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var tris = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Rotations.Up, -Rotations.Up, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Rotations.Up;
            var b = Vector3.Cross(n, a);
            a = Vector3.Cross(b, n);
            int start = v.Count;
            v.Add((n - a - b) / 2); v.Add((n - a + b) / 2); v.Add((n + a + b) / 2); v.Add((n + a - b) / 2);
            uv.Add(new(0, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0));
            // Clockwise seen from outside, as front faces are.
            tris.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        m.Vertices = v.ToArray(); m.Uv = uv.ToArray(); m.Triangles = tris.ToArray();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A unit square centred on the origin in the x-y plane, facing −z, with (0, 0) of its texture at the bottom left.</summary>
    public static Mesh Quad()
    {
        var m = new Mesh("Quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        };
        return m;
    }
}
