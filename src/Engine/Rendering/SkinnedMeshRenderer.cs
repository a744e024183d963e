using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a skinned mesh as its bones pose it: each vertex follows up to four bones through their bind poses. The skin
/// matrices (bind pose × the bone's world matrix) take mesh space to world space; the window skins with them on the
/// graphics card or here on the processor (<see cref="Skin"/>).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Node[] _bones = [];
    private int[] _parents = [];
    private Matrix4x4[] _world = [];

    /// <summary>The mesh skinned to the bones and drawn; nothing is drawn without one.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The bone nodes in the order of the mesh's bind poses; parents ahead of children is fastest.</summary>
    public Node[] Bones
    {
        get => _bones;
        set
        {
            _bones = value ?? [];
            _parents = new int[_bones.Length];
            for (int i = 0; i < _bones.Length; i++)
            {
                _parents[i] = -1;
                var parent = _bones[i]?.Parent;
                for (int j = 0; j < i && parent != null; j++)
                    if (ReferenceEquals(_bones[j], parent)) { _parents[i] = j; break; }
            }
            _world = new Matrix4x4[_bones.Length];
        }
    }

    /// <summary>The top of the skeleton; the bounds follow it.</summary>
    public Node? RootBone { get; set; }

    public override Mesh? DrawnMesh => SharedMesh;

    public override Bounds WorldBounds
    {
        get
        {
            var local = SharedMesh?.Bounds ?? default;
            // Poses bend the mesh out of its bind box; a margin keeps culling and level choice on the safe side.
            local.size *= 1.5f;
            return MeshRenderer.Transform(local, (RootBone ?? Node).LocalToWorld);
        }
    }

    /// <summary>Fills one skin matrix per bone (mesh space to world space for the current pose).</summary>
    public void ComputeSkinMatrices(Span<Matrix4x4> into)
    {
        var mesh = SharedMesh;
        if (mesh == null) return;
        int n = Math.Min(Math.Min(_bones.Length, mesh.BindPoses.Length), into.Length);
        var bind = mesh.BindPoses;
        for (int i = 0; i < n; i++)
        {
            var bone = _bones[i];
            if (bone == null || EngineObject.IsMissing(bone)) { into[i] = Matrix4x4.Identity; _world[i] = Matrix4x4.Identity; continue; }
            int p = _parents[i];
            _world[i] = p >= 0 ? bone.LocalMatrix * _world[p] : bone.LocalToWorld;
            into[i] = bind[i] * _world[i];
        }
    }

    /// <summary>
    /// Skins on the processor: world positions and normals of every vertex for the current pose, into spans as long
    /// as the vertex list; <paramref name="skin"/> is a scratch span of one matrix per bone.
    /// </summary>
    public void Skin(Span<Matrix4x4> skin, Span<Vector3> positions, Span<Vector3> normals)
    {
        var mesh = SharedMesh;
        if (mesh == null) return;
        ComputeSkinMatrices(skin);
        SkinVertices(mesh, skin, positions, normals);
    }

    /// <summary>Blends each vertex's bone matrices by its weights and moves the vertex and its normal with the blend.</summary>
    public static void SkinVertices(Mesh mesh, ReadOnlySpan<Matrix4x4> skin, Span<Vector3> positions, Span<Vector3> normals)
    {
        var verts = mesh.Vertices;
        var norms = mesh.Normals;
        var weights = mesh.BoneWeights;
        bool hasNormals = norms.Length == verts.Length && normals.Length >= verts.Length;
        int bones = skin.Length;
        for (int v = 0; v < verts.Length; v++)
        {
            ref readonly var w = ref weights[v];
            var m = skin[Clamp(w.boneIndex0, bones)] * w.weight0;
            if (w.weight1 > 0) m += skin[Clamp(w.boneIndex1, bones)] * w.weight1;
            if (w.weight2 > 0) m += skin[Clamp(w.boneIndex2, bones)] * w.weight2;
            if (w.weight3 > 0) m += skin[Clamp(w.boneIndex3, bones)] * w.weight3;
            positions[v] = Vector3.Transform(verts[v], m);
            if (hasNormals)
            {
                var nrm = Vector3.TransformNormal(norms[v], m);
                float len = nrm.Length();
                normals[v] = len > 0 ? nrm / len : nrm;
            }
        }
    }

    private static int Clamp(int index, int count) => (uint)index < (uint)count ? index : 0;
}
