using System.Numerics;

namespace Engine;

/// <summary>Triangles with positions, texture coordinates and optional colours.</summary>
public sealed class Mesh : Asset
{
    public Mesh(string name = "") : base(name) { }

    public Vector3[] Vertices { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];
    public Color32[] Colors { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    public int Version { get; private set; }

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
            tris.AddRange([start, start + 1, start + 2, start + 2, start + 3, start]);
        }
        m.Vertices = v.ToArray(); m.Uv = uv.ToArray(); m.Triangles = tris.ToArray();
        return m;
    }
}
