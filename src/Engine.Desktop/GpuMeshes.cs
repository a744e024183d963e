using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Engine meshes on the graphics card: one window mesh per submesh, holding only the vertices that submesh uses.
/// Shared meshes are uploaded once per version; skinned meshes skinned on the processor get copies of their own whose
/// positions and normals are written every frame.
/// </summary>
internal sealed unsafe class GpuMeshes
{
    private readonly Dictionary<Engine.Mesh, Entry> _shared = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Renderer, Entry> _own = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> _deadMeshes = new();
    private readonly List<Renderer> _deadOwners = new();

    /// <summary>A submesh as uploaded, with the engine vertex each of its vertices came from.</summary>
    public sealed class Part
    {
        public Raylib_cs.Mesh Mesh;
        public int[] Source = [];
    }

    public sealed class Entry
    {
        public int Version;
        public Part[] Parts = [];
        public Engine.Mesh? Mesh;
    }

    /// <summary>The parts of a mesh drawn as it is (bone attributes included when it has them).</summary>
    public Entry Shared(Engine.Mesh mesh)
    {
        if (_shared.TryGetValue(mesh, out var e) && e.Version == mesh.Version) return e;
        if (e != null) Unload(e);
        e = Build(mesh, dynamic: false, bones: mesh.IsSkinned);
        _shared[mesh] = e;
        return e;
    }

    /// <summary>A renderer's own parts, whose positions and normals it rewrites each frame.</summary>
    public Entry Own(Renderer owner, Engine.Mesh mesh)
    {
        if (_own.TryGetValue(owner, out var e) && e.Version == mesh.Version && ReferenceEquals(e.Mesh, mesh)) return e;
        if (e != null) Unload(e);
        e = Build(mesh, dynamic: true, bones: false);
        _own[owner] = e;
        return e;
    }

    /// <summary>Writes skinned positions and normals (indexed by engine vertex) into a renderer's own parts.</summary>
    public static void Write(Entry e, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Span<Vector3> scratch)
    {
        foreach (var part in e.Parts)
        {
            var src = part.Source;
            var buf = scratch[..src.Length];
            for (int i = 0; i < src.Length; i++) buf[i] = positions[src[i]];
            fixed (Vector3* p = buf) Raylib.UpdateMeshBuffer(part.Mesh, Raylib_cs.Mesh.VboIdIndexVertices, p, src.Length * 12, 0);
            if (normals.Length == 0) continue;
            for (int i = 0; i < src.Length; i++) buf[i] = normals[src[i]];
            fixed (Vector3* p = buf) Raylib.UpdateMeshBuffer(part.Mesh, Raylib_cs.Mesh.VboIdIndexNormals, p, src.Length * 12, 0);
        }
    }

    /// <summary>Frees what destroyed meshes and renderers held.</summary>
    public void Sweep()
    {
        foreach (var (m, e) in _shared) if (m.IsDestroyed) { Unload(e); _deadMeshes.Add(m); }
        foreach (var m in _deadMeshes) _shared.Remove(m);
        _deadMeshes.Clear();
        foreach (var (r, e) in _own) if (r.IsDestroyed) { Unload(e); _deadOwners.Add(r); }
        foreach (var r in _deadOwners) _own.Remove(r);
        _deadOwners.Clear();
    }

    private static Entry Build(Engine.Mesh mesh, bool dynamic, bool bones)
    {
        var parts = new Part[mesh.SubMeshCount];
        for (int s = 0; s < parts.Length; s++) parts[s] = BuildPart(mesh, mesh.GetSubMesh(s), dynamic, bones);
        return new Entry { Version = mesh.Version, Parts = parts, Mesh = mesh };
    }

    private static Part BuildPart(Engine.Mesh mesh, SubMesh sub, bool dynamic, bool bones)
    {
        var remap = new Dictionary<int, int>();
        var source = new List<int>();
        var tris = mesh.Triangles;
        int end = Math.Min(tris.Length, sub.indexStart + sub.indexCount);
        var indices = new List<int>(sub.indexCount);
        for (int i = sub.indexStart; i < end; i++)
        {
            if (!remap.TryGetValue(tris[i], out int local))
            {
                local = source.Count;
                remap[tris[i]] = local;
                source.Add(tris[i]);
            }
            indices.Add(local);
        }
        if (source.Count > ushort.MaxValue) throw new InvalidOperationException($"mesh {mesh.Name}: a submesh has more than {ushort.MaxValue} vertices");
        int n = source.Count;
        var rm = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = indices.Count / 3 };
        rm.Vertices = Alloc<float>(n * 3);
        rm.TexCoords = Alloc<float>(n * 2);
        rm.Normals = Alloc<float>(n * 3);
        rm.Colors = Alloc<byte>(n * 4);
        rm.Indices = Alloc<ushort>(indices.Count);
        bool uv = mesh.Uv.Length == mesh.Vertices.Length, nrm = mesh.Normals.Length == mesh.Vertices.Length, col = mesh.Colors.Length == mesh.Vertices.Length;
        for (int i = 0; i < n; i++)
        {
            int v = source[i];
            var p = mesh.Vertices[v];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            var t = uv ? mesh.Uv[v] : Vector2.Zero;
            // Engine textures keep the bottom row first, as the window's do, so v needs no flip.
            rm.TexCoords[i * 2] = t.X; rm.TexCoords[i * 2 + 1] = t.Y;
            var no = nrm ? mesh.Normals[v] : Rotations.Up;
            rm.Normals[i * 3] = no.X; rm.Normals[i * 3 + 1] = no.Y; rm.Normals[i * 3 + 2] = no.Z;
            var c = col ? mesh.Colors[v] : new Color32(255, 255, 255, 255);
            rm.Colors[i * 4] = c.r; rm.Colors[i * 4 + 1] = c.g; rm.Colors[i * 4 + 2] = c.b; rm.Colors[i * 4 + 3] = c.a;
        }
        for (int i = 0; i < indices.Count; i++) rm.Indices[i] = (ushort)indices[i];
        if (bones)
        {
            rm.BoneIds = Alloc<byte>(n * 4);
            rm.BoneWeights = Alloc<float>(n * 4);
            for (int i = 0; i < n; i++)
            {
                var w = mesh.BoneWeights[source[i]];
                rm.BoneIds[i * 4] = (byte)w.boneIndex0; rm.BoneIds[i * 4 + 1] = (byte)w.boneIndex1;
                rm.BoneIds[i * 4 + 2] = (byte)w.boneIndex2; rm.BoneIds[i * 4 + 3] = (byte)w.boneIndex3;
                rm.BoneWeights[i * 4] = w.weight0; rm.BoneWeights[i * 4 + 1] = w.weight1;
                rm.BoneWeights[i * 4 + 2] = w.weight2; rm.BoneWeights[i * 4 + 3] = w.weight3;
            }
            rm.BoneCount = mesh.BindPoses.Length;
        }
        Raylib.UploadMesh(ref rm, dynamic);
        return new Part { Mesh = rm, Source = source.ToArray() };
    }

    // The window library frees mesh arrays with the C allocator, so they come from it.
    private static T* Alloc<T>(int count) where T : unmanaged => (T*)NativeMemory.AllocZeroed((nuint)Math.Max(1, count), (nuint)sizeof(T));

    private static void Unload(Entry e)
    {
        foreach (var p in e.Parts)
        {
            var m = p.Mesh;
            m.BoneMatrices = null;
            Raylib.UnloadMesh(m);
        }
        e.Parts = [];
    }
}
