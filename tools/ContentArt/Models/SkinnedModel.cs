using System.Numerics;
using Engine;

namespace ContentArt.Models;

/// <summary>
/// A low-poly skinned model being built in engine space (left-handed, y up, facing +z): a bone tree, attachment
/// nodes, parts made of boxes, spheres and tubes bound to one bone or blended between two, a material per part, and
/// clips keyed from functions of time.
/// </summary>
public sealed class SkinnedModel
{
    private static readonly Vector3 Up = new(0, 1, 0);

    public sealed record Bone(string Name, int Parent, Vector3 Position);

    public sealed record Attachment(string Name, int Bone, Vector3 Position);

    /// <summary>
    /// A clip: for each bone it drives, rotation in Euler degrees and an offset from its bind position at time t
    /// (seconds); null for the bones it leaves to other clips (the face's, for the body's clips).
    /// </summary>
    public sealed record Clip(string Name, float Length, Func<string, float, (Vector3 euler, Vector3 offset)?> Pose);

    public string Name { get; }
    public List<Bone> Bones { get; } = new();
    public List<Attachment> Attachments { get; } = new();
    public List<string> Materials { get; } = new();
    public List<Clip> Clips { get; } = new();

    // Per vertex: engine-space position, normal, uv, up to two bones with weights.
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<(int a, int b, float wb)> Skin = new();
    /// <summary>Triangles per material, clockwise seen from outside.</summary>
    public readonly Dictionary<int, List<int>> Triangles = new();

    public SkinnedModel(string name) => Name = name;

    public int AddBone(string name, string? parent, Vector3 local)
    {
        int p = parent == null ? -1 : IndexOf(parent);
        Bones.Add(new Bone(name, p, local));
        return Bones.Count - 1;
    }

    public void Attach(string name, string bone, Vector3 local) => Attachments.Add(new Attachment(name, IndexOf(bone), local));

    public int IndexOf(string bone)
    {
        int i = Bones.FindIndex(b => b.Name == bone);
        return i >= 0 ? i : throw new ArgumentException($"{Name} has no bone {bone}");
    }

    /// <summary>The bone's position in model space at bind pose.</summary>
    public Vector3 BindPosition(int bone)
    {
        var p = Vector3.Zero;
        for (int b = bone; b >= 0; b = Bones[b].Parent) p += Bones[b].Position;
        return p;
    }

    public int Material(string name)
    {
        int i = Materials.IndexOf(name);
        if (i >= 0) return i;
        Materials.Add(name);
        return Materials.Count - 1;
    }

    /// <summary>A box from a centre and size (model space) on one bone, its uvs spread over a rectangle of the atlas.</summary>
    public void Box(string material, string bone, Vector3 center, Vector3 size, Vector4 uv, string? blendTo = null, float blendAxisY = 0)
    {
        int m = Material(material);
        int b = IndexOf(bone);
        int other = blendTo == null ? -1 : IndexOf(blendTo);
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Up, -Up, Vector3.UnitZ, -Vector3.UnitZ];
        var half = size / 2;
        foreach (var n in normals)
        {
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Up;
            var c = Vector3.Cross(n, a);
            a = Vector3.Cross(c, n);
            int start = Positions.Count;
            Vector2[] corners = [new(-1, -1), new(-1, 1), new(1, 1), new(1, -1)];
            foreach (var k in corners)
            {
                var p = center + (n + a * k.X + c * k.Y) * half;
                float w = other < 0 ? 0 : Math.Clamp((p.Y - (center.Y - half.Y)) / MathF.Max(size.Y, 1e-4f), 0, 1) * blendAxisY;
                AddVertex(p, n, new Vector2(Lerp(uv.X, uv.Z, (k.X + 1) / 2), Lerp(uv.Y, uv.W, (k.Y + 1) / 2)), b, other, w);
            }
            Quad(m, start, start + 1, start + 2, start + 3);
        }
    }

    /// <summary>A sphere (or an ellipsoid by <paramref name="radii"/>) on one bone; <paramref name="upperOnly"/> makes a cap.</summary>
    public void Sphere(string material, string bone, Vector3 center, Vector3 radii, Vector4 uv, int slices = 10, int stacks = 7, bool upperOnly = false)
    {
        int m = Material(material);
        int b = IndexOf(bone);
        int start = Positions.Count;
        for (int i = 0; i <= stacks; i++)
        {
            float v = i / (float)stacks;
            float phi = upperOnly ? v * MathF.PI / 2 : v * MathF.PI;
            for (int j = 0; j <= slices; j++)
            {
                float u = j / (float)slices;
                float theta = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                AddVertex(center + n * radii, Vector3.Normalize(n / radii), new Vector2(Lerp(uv.X, uv.Z, u), Lerp(uv.W, uv.Y, v)), b, -1, 0);
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * (slices + 1) + j;
                int c = a + slices + 1;
                Quad(m, a, a + 1, c + 1, c);
            }
    }

    /// <summary>A tube between two model-space points, radius r0 at the start and r1 at the end, weighted from bone a to bone b along it.</summary>
    public void Tube(string material, string boneA, string? boneB, Vector3 from, Vector3 to, float r0, float r1, Vector4 uv, int sides = 8, int rings = 3, bool caps = true)
    {
        int m = Material(material);
        int a = IndexOf(boneA);
        int bb = boneB == null ? -1 : IndexOf(boneB);
        var axis = to - from;
        var dir = Vector3.Normalize(axis);
        var side = MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitX : Up;
        var u0 = Vector3.Normalize(Vector3.Cross(dir, side));
        var v0 = Vector3.Cross(dir, u0);
        int start = Positions.Count;
        for (int i = 0; i <= rings; i++)
        {
            float t = i / (float)rings;
            float r = Lerp(r0, r1, t);
            // The middle of the tube bends with both bones; its ends follow their own.
            float w = bb < 0 ? 0 : Math.Clamp((t - 0.25f) / 0.5f, 0, 1);
            for (int j = 0; j <= sides; j++)
            {
                float ang = j / (float)sides * MathF.Tau;
                var n = u0 * MathF.Cos(ang) + v0 * MathF.Sin(ang);
                AddVertex(from + axis * t + n * r, n, new Vector2(Lerp(uv.X, uv.Z, j / (float)sides), Lerp(uv.Y, uv.W, t)), a, bb, w);
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < sides; j++)
            {
                int p = start + i * (sides + 1) + j;
                int q = p + sides + 1;
                Quad(m, p, q, q + 1, p + 1);
            }
        if (!caps) return;
        Cap(m, from, -dir, r0, u0, v0, sides, a, uv);
        Cap(m, to, dir, r1, u0, v0, sides, bb < 0 ? a : bb, uv);
    }

    private void Cap(int m, Vector3 center, Vector3 normal, float r, Vector3 u0, Vector3 v0, int sides, int bone, Vector4 uv)
    {
        int c = Positions.Count;
        var mid = new Vector2((uv.X + uv.Z) / 2, (uv.Y + uv.W) / 2);
        AddVertex(center, normal, mid, bone, -1, 0);
        for (int j = 0; j <= sides; j++)
        {
            float ang = j / (float)sides * MathF.Tau;
            AddVertex(center + (u0 * MathF.Cos(ang) + v0 * MathF.Sin(ang)) * r, normal, mid, bone, -1, 0);
        }
        for (int j = 0; j < sides; j++) Tri(m, c, c + 1 + j, c + 2 + j);
    }

    private void Tri(int m, int a, int b, int c)
    {
        var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(n, Normals[a]) >= 0) Tris(m).AddRange([a, b, c]);
        else Tris(m).AddRange([a, c, b]);
    }

    private void AddVertex(Vector3 p, Vector3 n, Vector2 uv, int boneA, int boneB, float weightB)
    {
        Positions.Add(p);
        Normals.Add(Vector3.Normalize(n));
        Uvs.Add(uv);
        Skin.Add((boneA, boneB < 0 ? boneA : boneB, boneB < 0 ? 0 : weightB));
    }

    private List<int> Tris(int m)
    {
        if (!Triangles.TryGetValue(m, out var list)) Triangles[m] = list = new List<int>();
        return list;
    }

    // a-b-c-d counter-clockwise seen from outside by right-hand order, emitted as the engine's clockwise fronts.
    private void Quad(int m, int a, int b, int c, int d)
    {
        var list = Tris(m);
        var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        var outward = Normals[a] + Normals[c];
        // Whatever order the corners came in, the front faces outwards.
        if (Vector3.Dot(n, outward) >= 0) list.AddRange([a, b, c, a, c, d]);
        else list.AddRange([a, c, b, a, d, c]);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public int VertexCount => Positions.Count;
}
