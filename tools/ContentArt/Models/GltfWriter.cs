/*
 * Exports a model with its skeleton, skin and animation through SharpGLTF. Save creates the bone
 * nodes first, because attachments, skin joints and animation channels all refer to them by bone
 * index. It then writes one shared set of vertex data, an index list per material, the skin and,
 * through WriteClip, the clips. Every position, normal, offset and rotation passes through Mirror,
 * and triangles are reversed to match; leaving out any one of these would put it at odds with the
 * rest.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace ContentArt.Models;

/// <summary>
/// Writes a <see cref="SkinnedModel"/> as a binary glTF file: the root node, its bones and attachment nodes, one
/// skinned mesh with a primitive per material, and the clips sampled at 15 keys per second. glTF is right-handed:
/// x is mirrored on the way out (the content build mirrors it back), which also turns the winding round.
/// </summary>
public static class GltfWriter
{
    private const float KeysPerSecond = 15;

    /// <summary>
    /// The model needs at least one bone, with bone 0 as the skeleton's root. The target folder is
    /// created if missing.
    /// </summary>
    public static void Save(SkinnedModel m, string path)
    {
        var gltf = ModelRoot.CreateModel();
        var scene = gltf.UseScene("Default");
        var root = scene.CreateNode(m.Name);
        var nodes = new Node[m.Bones.Count];
        for (int i = 0; i < nodes.Length; i++)
        {
            var b = m.Bones[i];
            // A parent must come before its children in the bone list, as its node has to exist by
            // now. A negative parent index hangs the bone on the model's root node.
            var parent = b.Parent < 0 ? root : nodes[b.Parent];
            nodes[i] = parent.CreateNode(b.Name);
            // Bones rest without rotation, at an offset from their parent. The bind matrices
            // further down depend on this.
            nodes[i].LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, Mirror(b.Position));
        }
        foreach (var a in m.Attachments)
        {
            var n = nodes[a.Bone].CreateNode(a.Name);
            n.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, Mirror(a.Position));
        }

        var mesh = gltf.CreateMesh("Body");
        int count = m.VertexCount;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        var joints = new ushort[count * 4];
        var weights = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            positions[i] = Mirror(m.Positions[i]);
            normals[i] = Mirror(m.Normals[i]);
            // glTF images start at the top.
            uvs[i] = new Vector2(m.Uvs[i].X, 1 - m.Uvs[i].Y);
            // Each vertex follows at most two bones: with wb = 0.3, a gets 0.7 and b gets 0.3. The
            // two spare slots point at joint 0 with weight 0, so they have no effect.
            var (a, b, wb) = m.Skin[i];
            joints[i * 4] = (ushort)a;
            joints[i * 4 + 1] = (ushort)b;
            weights[i] = new Vector4(1 - wb, wb, 0, 0);
        }
        var pos = Vertex(gltf, Bytes(positions), count, DimensionType.VEC3, EncodingType.FLOAT);
        // glTF requires the minimum and maximum on the position accessor.
        pos.UpdateBounds();
        var nrm = Vertex(gltf, Bytes(normals), count, DimensionType.VEC3, EncodingType.FLOAT);
        var tex = Vertex(gltf, Bytes(uvs), count, DimensionType.VEC2, EncodingType.FLOAT);
        var jnt = Vertex(gltf, Bytes(joints), count, DimensionType.VEC4, EncodingType.UNSIGNED_SHORT);
        var wgt = Vertex(gltf, Bytes(weights), count, DimensionType.VEC4, EncodingType.FLOAT);
        // Sorting by material index keeps the order of primitives stable. All of them share the
        // same vertex accessors and differ only in indices and material.
        foreach (var (materialIndex, tris) in m.Triangles.OrderBy(p => p.Key))
        {
            var material = gltf.CreateMaterial(m.Materials[materialIndex]);
            material.InitializePBRMetallicRoughness();
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", pos);
            prim.SetVertexAccessor("NORMAL", nrm);
            prim.SetVertexAccessor("TEXCOORD_0", tex);
            prim.SetVertexAccessor("JOINTS_0", jnt);
            prim.SetVertexAccessor("WEIGHTS_0", wgt);
            // Indices are stored in 16 bits, so a model with more than 65,536 vertices would not
            // fit. Mirroring turns triangles inside out; swapping the last two corners, 0, 1, 2 to
            // 0, 2, 1, turns them back. The list must hold whole triangles.
            var flipped = new ushort[tris.Count];
            for (int i = 0; i < tris.Count; i += 3)
            {
                flipped[i] = (ushort)tris[i];
                flipped[i + 1] = (ushort)tris[i + 2];
                flipped[i + 2] = (ushort)tris[i + 1];
            }
            var view = gltf.UseBufferView(Bytes(flipped), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var indices = gltf.CreateAccessor();
            indices.SetIndexData(view, 0, flipped.Length, IndexEncodingType.UNSIGNED_SHORT);
            prim.SetIndexAccessor(indices);
            prim.Material = material;
        }
        var body = root.CreateNode("Mesh");
        body.Mesh = mesh;
        var skin = gltf.CreateSkin("Skin");
        var binds = new (Node, Matrix4x4)[nodes.Length];
        // The inverse bind matrix takes a vertex from model space into the bone's space. With no
        // rest rotations it is only a shift by minus the bone's model-space position, such as (0,
        // -0.95, 0) for a bone at height 0.95.
        for (int i = 0; i < nodes.Length; i++)
            binds[i] = (nodes[i], Matrix4x4.CreateTranslation(-Mirror(m.BindPosition(i))));
        skin.BindJoints(binds);
        skin.Skeleton = nodes[0];
        body.Skin = skin;

        foreach (var clip in m.Clips) WriteClip(gltf, clip, m, nodes);
        // GetFullPath gives a bare file name a folder too, so GetDirectoryName has something to
        // return.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        gltf.SaveGLB(path);
    }

    /// <summary>
    /// Samples the clip's pose function at even steps from 0 to the clip's length and writes the
    /// results as linear channels, one bone at a time.
    /// </summary>
    private static void WriteClip(ModelRoot gltf, SkinnedModel.Clip clip, SkinnedModel m, Node[] nodes)
    {
        var anim = gltf.CreateAnimation(clip.Name);
        // A clip of 0.8 s gets 12 steps and so 13 keys. At least two keys are needed, or the
        // division by keys - 1 below would be by zero.
        int keys = Math.Max(2, (int)MathF.Round(clip.Length * KeysPerSecond) + 1);
        for (int b = 0; b < nodes.Length; b++)
        {
            // Null at time 0 means the clip does not drive this bone, so it gets no channel and
            // other clips can move it at the same time.
            if (clip.Pose(m.Bones[b].Name, 0) == null) continue;
            var rotations = new Dictionary<float, Quaternion>();
            var translations = new Dictionary<float, Vector3>();
            bool moves = b == 0;
            for (int k = 0; k < keys; k++)
            {
                float t = clip.Length * k / (keys - 1);
                var (euler, offset) = clip.Pose(m.Bones[b].Name, t) ?? default;
                rotations[t] = Mirror(Engine.Rotations.Euler(euler));
                // A translation channel replaces the node's own translation, so the rest position
                // has to be included with the offset.
                translations[t] = Mirror(m.Bones[b].Position + offset);
                // Whether the bone moves is known only after the last key, so translations are
                // collected for every bone and dropped if no key had an offset.
                moves |= offset != Vector3.Zero;
            }
            // A clip keys every bone it drives, so that it leaves no pose of another clip behind; the skeleton's
            // root and bones it shifts get positions too.
            anim.CreateRotationChannel(nodes[b], rotations, true);
            if (moves) anim.CreateTranslationChannel(nodes[b], translations, true);
        }
    }

    /// <summary>
    /// Puts one attribute in a vertex buffer view of its own, tightly packed, and returns the
    /// accessor that describes it. The data must hold count items of the given format.
    /// </summary>
    private static Accessor Vertex(ModelRoot gltf, byte[] data, int count, DimensionType dim, EncodingType encoding)
    {
        var view = gltf.UseBufferView(data, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = gltf.CreateAccessor();
        a.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(dim, encoding, false));
        return a;
    }

    private static byte[] Bytes<T>(T[] items) where T : unmanaged => MemoryMarshal.AsBytes(items.AsSpan()).ToArray();

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// Under a mirror in x, turns about x stay as they are and turns about y and z reverse: 30
    /// degrees about y becomes -30, which is why Y and Z change sign.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
