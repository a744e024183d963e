/*
 * Turns a model into bytes and back, with writing and reading as mirror images: the fields carry
 * no tags, so both sides must keep the same order and widths. Arrays are stored as a count
 * followed by their items. Reading goes through a nested reader that tests each count against the
 * bytes left before an array is allocated, then checks indices across sections, which is why nodes
 * and materials precede the meshes that refer to them. A failed check throws, so the caller never
 * receives a partly read model.
 */
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// The binary form of <see cref="ModelData"/> inside bundles: "GMDL", a version, then nodes, materials, meshes,
/// clips and the root's components. Reading checks every count against the bytes left, so a truncated or broken
/// file fails with a reason instead of reading garbage.
/// </summary>
public static class ModelFile
{
    private static readonly byte[] Magic = "GMDL"u8.ToArray();
    /// <summary>
    /// The reader accepts exactly this number, so a change to the order, width or meaning of any
    /// field needs a new one, and files written earlier then have to be rebuilt.
    /// </summary>
    private const int Version = 1;

    public static byte[] Write(ModelData model)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Magic);
        w.Write(Version);
        w.Write(model.Nodes.Count);
        foreach (var n in model.Nodes)
        {
            w.Write(n.Name);
            w.Write(n.Parent);
            Write(w, n.Position);
            Write(w, n.Rotation);
            Write(w, n.Scale);
        }
        w.Write(model.Materials.Count);
        foreach (var m in model.Materials)
        {
            w.Write(m.Name);
            w.Write(m.Json);
        }
        w.Write(model.Meshes.Count);
        foreach (var m in model.Meshes) WriteMesh(w, m);
        w.Write(model.Clips.Count);
        foreach (var c in model.Clips) WriteClip(w, c);
        // BinaryWriter cannot write a null string, so null is stored as an empty one. Reading maps
        // empty back to null, which means an empty string set here comes back as null.
        w.Write(model.DefaultClip ?? "");
        w.Write(model.RootComponents ?? "");
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Field order here must match ReadMesh. The node, bone and material numbers are indices into
    /// the model's lists, so reordering those lists without renumbering would attach the mesh to
    /// the wrong entries.
    /// </summary>
    private static void WriteMesh(BinaryWriter w, ModelMeshData m)
    {
        var mesh = m.Mesh;
        w.Write(mesh.Name);
        w.Write(m.Node);
        w.Write(m.RootBone);
        WriteInts(w, m.Bones);
        WriteInts(w, m.Materials);
        w.Write(mesh.Vertices.Length);
        foreach (var v in mesh.Vertices) Write(w, v);
        w.Write(mesh.Normals.Length);
        foreach (var v in mesh.Normals) Write(w, v);
        w.Write(mesh.Uv.Length);
        foreach (var v in mesh.Uv) { w.Write(v.X); w.Write(v.Y); }
        w.Write(mesh.Colors.Length);
        foreach (var c in mesh.Colors) { w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a); }
        WriteInts(w, mesh.Triangles);
        w.Write(mesh.SubMeshes.Length);
        foreach (var s in mesh.SubMeshes) { w.Write(s.indexStart); w.Write(s.indexCount); }
        w.Write(mesh.BoneWeights.Length);
        foreach (var b in mesh.BoneWeights)
        {
            w.Write(b.boneIndex0); w.Write(b.boneIndex1); w.Write(b.boneIndex2); w.Write(b.boneIndex3);
            w.Write(b.weight0); w.Write(b.weight1); w.Write(b.weight2); w.Write(b.weight3);
        }
        w.Write(mesh.BindPoses.Length);
        foreach (var p in mesh.BindPoses) Write(w, p);
    }

    private static void WriteClip(BinaryWriter w, AnimationClip c)
    {
        w.Write(c.Name);
        w.Write(c.Length);
        w.Write(c.FrameRate);
        // The wrap mode is stored as its number, so renumbering the enum would change what
        // existing files mean.
        w.Write((int)c.WrapMode);
        w.Write(c.Tracks.Length);
        foreach (var t in c.Tracks)
        {
            w.Write(t.Path);
            // Only the times carry a count; the positions, rotations and scales follow without
            // one. Each value array must therefore be as long as its times array, or the reader
            // would take the following bytes for the wrong field.
            WriteFloats(w, t.PositionTimes);
            foreach (var v in t.Positions) Write(w, v);
            WriteFloats(w, t.RotationTimes);
            foreach (var q in t.Rotations) Write(w, q);
            WriteFloats(w, t.ScaleTimes);
            foreach (var v in t.Scales) Write(w, v);
        }
        w.Write(c.Events.Count);
        foreach (var e in c.Events)
        {
            w.Write(e.time);
            w.Write(e.functionName);
            w.Write(e.stringParameter);
        }
    }

    /// <summary>Reads a model; <see cref="FormatException"/> says what is wrong with a broken one.</summary>
    public static ModelData Read(byte[] data, string name)
    {
        // Counts that do not fit already fail as FormatException inside. This catch covers data
        // that ends in the middle of a single value or string, so callers see the same exception
        // type for both.
        try
        {
            return ReadChecked(data, name);
        }
        catch (EndOfStreamException)
        {
            throw new FormatException($"model {name} is truncated");
        }
    }

    private static ModelData ReadChecked(byte[] data, string name)
    {
        using var r = new Reader(data, name);
        // The length test comes first because slicing four bytes from a shorter array would throw
        // a different exception. Eight bytes are the magic and the version together.
        if (data.Length < 8 || !data.AsSpan(0, 4).SequenceEqual(Magic)) throw new FormatException($"model {name} is not a model file");
        r.Skip(4);
        int version = r.ReadInt32();
        if (version != Version) throw new FormatException($"model {name} has version {version}, this engine reads {Version}");
        var model = new ModelData();
        // The size passed to Count is a lower bound for one item, so a valid file is not refused;
        // anything shorter that slips past fails in the reads that follow. An empty string still
        // takes one byte for its length prefix.
        int nodes = r.Count(41);
        for (int i = 0; i < nodes; i++)
        {
            // C# evaluates arguments from left to right, so these reads follow the order in which
            // the fields were written. The same holds for the other constructor calls that read.
            var n = new ModelNodeData(r.ReadString(), r.ReadInt32(), r.Vector3(), r.Quaternion(), r.Vector3());
            // Node 0 must have parent -1 and a later node a parent with a smaller index, so node 3
            // may name 0, 1 or 2. This rules out cycles, and walking up the parents, as
            // ModelData.PathOf does, is sure to end at the root.
            if (i == 0 ? n.Parent != -1 : n.Parent < 0 || n.Parent >= i) throw new FormatException($"model {name}: node {n.Name} has a bad parent {n.Parent}");
            model.Nodes.Add(n);
        }
        if (nodes == 0) throw new FormatException($"model {name} has no nodes");
        int materials = r.Count(2);
        for (int i = 0; i < materials; i++) model.Materials.Add(new ModelMaterialData(r.ReadString(), r.ReadString()));
        // ReadMesh checks its indices against the nodes and materials read so far, so both lists
        // must be complete by now.
        int meshes = r.Count(8);
        for (int i = 0; i < meshes; i++) model.Meshes.Add(ReadMesh(r, model, name));
        int clips = r.Count(8);
        for (int i = 0; i < clips; i++) model.Clips.Add(ReadClip(r, name));
        var defaultClip = r.ReadString();
        model.DefaultClip = defaultClip.Length == 0 ? null : defaultClip;
        var components = r.ReadString();
        model.RootComponents = components.Length == 0 ? null : components;
        return model;
    }

    private static ModelMeshData ReadMesh(Reader r, ModelData model, string name)
    {
        var mesh = new Mesh(r.ReadString());
        int node = r.ReadInt32();
        int rootBone = r.ReadInt32();
        var bones = r.Ints();
        var materials = r.Ints();
        int nodes = model.Nodes.Count;
        // The cast to uint makes a negative index huge (-1 becomes 4294967295), so one comparison
        // rejects both ends of the range. The root bone is compared as signed because -1 is its
        // default and has to pass.
        if ((uint)node >= (uint)nodes || rootBone >= nodes) throw new FormatException($"model {name}: mesh {mesh.Name} names a node it does not have");
        foreach (int b in bones) if ((uint)b >= (uint)nodes) throw new FormatException($"model {name}: mesh {mesh.Name} has a bone {b} it does not have");
        foreach (int m in materials) if ((uint)m >= (uint)model.Materials.Count) throw new FormatException($"model {name}: mesh {mesh.Name} names material {m}, which is missing");
        // From here the size given to Count is the exact width of an item: 12 for three floats, 4
        // for four colour bytes, 32 for four bone indices with four weights, 64 for a matrix.
        var v = new Vector3[r.Count(12)];
        for (int i = 0; i < v.Length; i++) v[i] = r.Vector3();
        var n = new Vector3[r.Count(12)];
        for (int i = 0; i < n.Length; i++) n[i] = r.Vector3();
        var uv = new Vector2[r.Count(8)];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
        var colors = new Color32[r.Count(4)];
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color32(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
        var tris = r.Ints();
        var subs = new SubMesh[r.Count(8)];
        for (int i = 0; i < subs.Length; i++) subs[i] = new SubMesh(r.ReadInt32(), r.ReadInt32());
        var weights = new BoneWeight[r.Count(32)];
        for (int i = 0; i < weights.Length; i++)
            weights[i] = new BoneWeight
            {
                boneIndex0 = r.ReadInt32(),
                boneIndex1 = r.ReadInt32(),
                boneIndex2 = r.ReadInt32(),
                boneIndex3 = r.ReadInt32(),
                weight0 = r.ReadSingle(),
                weight1 = r.ReadSingle(),
                weight2 = r.ReadSingle(),
                weight3 = r.ReadSingle(),
            };
        var binds = new Matrix4x4[r.Count(64)];
        for (int i = 0; i < binds.Length; i++) binds[i] = r.Matrix();
        // These checks wait until the arrays are read because they compare one with another:
        // triangles with vertices, submeshes with triangles, weights with bind poses.
        if (tris.Length % 3 != 0) throw new FormatException($"model {name}: mesh {mesh.Name} has a triangle list that is not a multiple of 3");
        foreach (int t in tris) if ((uint)t >= (uint)v.Length) throw new FormatException($"model {name}: mesh {mesh.Name} has a triangle index {t} with no vertex");
        foreach (var s in subs)
            if (s.indexStart < 0 || s.indexCount < 0 || s.indexStart + s.indexCount > tris.Length) throw new FormatException($"model {name}: mesh {mesh.Name} has a submesh outside its triangles");
        // Normals, UVs and weights are optional, so an empty array passes; otherwise there must be
        // one entry per vertex.
        if (n.Length != 0 && n.Length != v.Length || uv.Length != 0 && uv.Length != v.Length || weights.Length != 0 && weights.Length != v.Length)
            throw new FormatException($"model {name}: mesh {mesh.Name} has attribute counts that differ from its vertex count");
        // Bone indices in weights count within the mesh's own bind poses, not the model's nodes.
        // Math.Max lets index 0 pass in a mesh without bind poses, so zeroed weights are accepted
        // there.
        foreach (var w in weights)
            foreach (int b in (ReadOnlySpan<int>)[w.boneIndex0, w.boneIndex1, w.boneIndex2, w.boneIndex3])
                if (b < 0 || b >= Math.Max(1, binds.Length)) throw new FormatException($"model {name}: mesh {mesh.Name} weights bone {b}, which it has no bind pose for");
        // Bones and bind poses pair up by position, so equal lengths also make an index checked
        // against the bind poses valid for the bones.
        if (bones.Length != binds.Length) throw new FormatException($"model {name}: mesh {mesh.Name} has {bones.Length} bones for {binds.Length} bind poses");
        mesh.Vertices = v; mesh.Normals = n; mesh.Uv = uv; mesh.Colors = colors; mesh.Triangles = tris;
        mesh.SubMeshes = subs; mesh.BoneWeights = weights; mesh.BindPoses = binds;
        // A mesh without submeshes may list any number of materials. The mesh is still local here,
        // so throwing after the arrays are assigned leaves nothing half-built in the model.
        if (subs.Length > 0 && materials.Length != subs.Length) throw new FormatException($"model {name}: mesh {mesh.Name} has {subs.Length} submeshes and {materials.Length} materials");
        mesh.MarkChanged();
        return new ModelMeshData { Mesh = mesh, Node = node, RootBone = rootBone, Bones = bones, Materials = materials };
    }

    private static AnimationClip ReadClip(Reader r, string name)
    {
        var clip = new AnimationClip(r.ReadString()) { Length = r.ReadSingle(), FrameRate = r.ReadSingle() };
        int wrap = r.ReadInt32();
        // Casting an integer to an enum never fails, so an undefined number has to be refused
        // explicitly.
        if (!Enum.IsDefined((WrapMode)wrap)) throw new FormatException($"model {name}: clip {clip.Name} has an unknown wrap mode {wrap}");
        clip.WrapMode = (WrapMode)wrap;
        // 13 bytes is the smallest track: one for an empty path and four for each of three zero
        // counts.
        var tracks = new TransformTrack[r.Count(13)];
        for (int i = 0; i < tracks.Length; i++)
        {
            var t = new TransformTrack(r.ReadString());
            t.PositionTimes = r.Floats();
            // The number of positions comes from the times just read, so Left checks it against
            // the remaining bytes without reading another count.
            t.Positions = new Vector3[r.Left(t.PositionTimes.Length, 12)];
            for (int k = 0; k < t.Positions.Length; k++) t.Positions[k] = r.Vector3();
            t.RotationTimes = r.Floats();
            t.Rotations = new Quaternion[r.Left(t.RotationTimes.Length, 16)];
            for (int k = 0; k < t.Rotations.Length; k++) t.Rotations[k] = r.Quaternion();
            t.ScaleTimes = r.Floats();
            t.Scales = new Vector3[r.Left(t.ScaleTimes.Length, 12)];
            for (int k = 0; k < t.Scales.Length; k++) t.Scales[k] = r.Vector3();
            t.Validate(clip.Name);
            tracks[i] = t;
        }
        clip.Tracks = tracks;
        // Six bytes is the smallest event: a four-byte time and two empty strings of one byte
        // each.
        int events = r.Count(6);
        for (int i = 0; i < events; i++) clip.AddEvent(new AnimationEvent(r.ReadSingle(), r.ReadString(), r.ReadString()));
        // Written as a negation so that NaN fails too, since every comparison with NaN is false.
        if (!(clip.Length >= 0) || float.IsInfinity(clip.Length)) throw new FormatException($"model {name}: clip {clip.Name} has a bad length");
        return clip;
    }

    private static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void Write(BinaryWriter w, Quaternion q) { w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); }
    /// <summary>
    /// Goes row by row, 16 floats in all, and Reader.Matrix fills the cells in the same order;
    /// changing one alone would scramble the matrix.
    /// </summary>
    private static void Write(BinaryWriter w, Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++) w.Write(m[r, c]);
    }
    private static void WriteInts(BinaryWriter w, int[] a) { w.Write(a.Length); foreach (int x in a) w.Write(x); }
    private static void WriteFloats(BinaryWriter w, float[] a) { w.Write(a.Length); foreach (float x in a) w.Write(x); }

    // A binary reader whose counts must fit in what is left.
    private sealed class Reader : BinaryReader
    {
        private readonly string _name;

        /// <summary>
        /// Wraps the caller's array read-only without copying it; disposing the reader closes the
        /// stream as well.
        /// </summary>
        public Reader(byte[] data, string name) : base(new MemoryStream(data, false), Encoding.UTF8) => _name = name;

        public void Skip(int n) => BaseStream.Position += n;

        /// <summary>A count of items at least <paramref name="itemBytes"/> long each.</summary>
        public int Count(int itemBytes)
        {
            int n = ReadInt32();
            return Left(n, itemBytes);
        }

        /// <summary>
        /// Returns n unchanged if that many items can still fit. With 100 bytes left and 12 per
        /// item, 8 passes (96) and 9 throws (108). The product is computed as long because a large
        /// count from a broken file would overflow an int and could appear to fit.
        /// </summary>
        public int Left(int n, int itemBytes)
        {
            long left = BaseStream.Length - BaseStream.Position;
            if (n < 0 || (long)n * itemBytes > left) throw new FormatException($"model {_name} is truncated or corrupt (a count of {n} does not fit)");
            return n;
        }

        public int[] Ints()
        {
            var a = new int[Count(4)];
            for (int i = 0; i < a.Length; i++) a[i] = ReadInt32();
            return a;
        }

        public float[] Floats()
        {
            var a = new float[Count(4)];
            for (int i = 0; i < a.Length; i++) a[i] = ReadSingle();
            return a;
        }

        public Vector3 Vector3() => new(ReadSingle(), ReadSingle(), ReadSingle());
        public Quaternion Quaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

        public Matrix4x4 Matrix()
        {
            var m = new Matrix4x4();
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++) m[r, c] = ReadSingle();
            return m;
        }
    }
}
