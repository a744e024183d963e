/*
 * Converts a glTF model, with an optional JSON sidecar, into ModelData, which Import then writes
 * out as bytes. Read loads both inputs and hands them to Convert, which first walks the node tree
 * and then builds meshes, materials and clips. The map from glTF node to model node index, filled
 * by that walk, ties the parts together: meshes, bones and animation tracks all find their nodes
 * through it, so the walk must come first. Positions, rotations and bind poses pass through the
 * Mirror overloads, which must stay consistent with each other. The conversion steps report
 * problems as FormatException, and Read rethrows them with the file's path.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using SharpGLTF.Schema2;

namespace ContentBuilder;

/// <summary>
/// Imports a glTF model (.glb or .gltf) into the engine's model form: the node tree of the default scene, the skinned
/// meshes (one submesh per primitive, with normals, texture coordinates, bone weights and bind poses), and the clips
/// as keyed node poses. glTF is right-handed and the engine left-handed: x is mirrored and triangles turn round.
/// A sidecar "NAME.model.json" gives what glTF has no place for: clip wrap modes and events, the engine shader and
/// properties of each material, the default clip, and further components of the root.
/// </summary>
internal static class ModelImport
{
    public const string SidecarSuffix = ".model.json";

    /// <summary>The model file's bytes; <see cref="InvalidDataException"/> names the file and what is wrong.</summary>
    public static byte[] Import(string path, string? sidecarPath) => ModelFile.Write(Read(path, sidecarPath));

    /// <summary>
    /// Both paths are read here, and a null sidecarPath means plain defaults. Problems in the
    /// content of either file surface as InvalidDataException.
    /// </summary>
    public static ModelData Read(string path, string? sidecarPath)
    {
        ModelRoot root;
        try
        {
            // Strict validation rejects a malformed file at this point, before the conversion
            // relies on its accessors and indices.
            root = ModelRoot.Load(path, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{path}: not a readable glTF model: {e.Message}", e);
        }
        JsonObject? sidecar = null;
        if (sidecarPath != null)
        {
            // Comments and trailing commas are allowed. Valid JSON that is not an object turns
            // into null through the cast and is refused just below.
            try { sidecar = JsonNode.Parse(File.ReadAllText(sidecarPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject; }
            catch (JsonException e) { throw new InvalidDataException($"{sidecarPath} does not parse: {e.Message}", e); }
            if (sidecar == null) throw new InvalidDataException($"{sidecarPath} is not a JSON object");
        }
        try
        {
            // The conversion code throws without naming the file. A sidecar value of the wrong
            // type also ends up in this catch, because GetValue throws InvalidOperationException
            // or FormatException, and it is then reported under the model's path.
            return Convert(root, sidecar, path);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    private static ModelData Convert(ModelRoot gltf, JsonObject? sidecar, string path)
    {
        var scene = gltf.DefaultScene ?? throw new FormatException("it has no scene");
        var tops = scene.VisualChildren.ToList();
        // A model has a single root, to which the sidecar's components belong, so several top
        // nodes need a common parent in the modelling tool.
        if (tops.Count != 1) throw new FormatException($"its scene has {tops.Count} top nodes; a model has one root");
        var model = new ModelData();
        // Holds the position of each converted node in model.Nodes. A glTF node missing here lies
        // outside the default scene's tree.
        var index = new Dictionary<SharpGLTF.Schema2.Node, int>();
        AddNode(tops[0], -1, model, index);

        // Shared by all meshes, so a material used by several of them is stored once.
        var materials = new Dictionary<SharpGLTF.Schema2.Material, int>();
        // Sorting by node index fixes the order of the meshes, and with it the order in which
        // materials are added.
        foreach (var n in index.Keys.OrderBy(n => index[n]))
        {
            if (n.Mesh == null) continue;
            model.Meshes.Add(ConvertMesh(n, index, materials, model, sidecar));
        }
        // Needs the finished node list, because tracks are addressed by the path that PathOf
        // derives from it.
        foreach (var anim in gltf.LogicalAnimations) model.Clips.Add(ConvertClip(anim, index, model, sidecar));
        // Settings are looked up by clip name during conversion, so a misspelt name in the sidecar
        // would have no effect; it is refused here instead.
        if (sidecar?["clips"] is JsonObject clipSettings)
            foreach (var (name, _) in clipSettings)
                if (model.Clips.All(c => c.Name != name)) throw new FormatException($"the sidecar sets up the clip {name}, which the model does not have");
        model.DefaultClip = sidecar?["defaultClip"]?.GetValue<string>();
        if (model.DefaultClip != null && model.Clips.All(c => c.Name != model.DefaultClip)) throw new FormatException($"the default clip {model.DefaultClip} is not in the model");
        // Kept as JSON text; the components are not examined here.
        if (sidecar?["components"] is JsonArray comps) model.RootComponents = comps.ToJsonString();
        return model;
    }

    /// <summary>
    /// Adds the node before its children, depth first, so a parent's index is lower than those of
    /// its descendants. The root's parent is -1.
    /// </summary>
    private static void AddNode(SharpGLTF.Schema2.Node n, int parent, ModelData model, Dictionary<SharpGLTF.Schema2.Node, int> index)
    {
        var t = n.LocalTransform;
        // An unnamed node gets a name from its glTF index, such as node7.
        var name = string.IsNullOrEmpty(n.Name) ? "node" + n.LogicalIndex : n.Name;
        if (name.Contains('/')) throw new FormatException($"the node name {name} has a '/'");
        // The count before the Add is the index that the new node receives.
        index[n] = model.Nodes.Count;
        // The scale stays as it is, because scaling along the axes gives the same result before
        // and after a mirror across x.
        model.Nodes.Add(new ModelNodeData(name, parent, Mirror(t.Translation), Mirror(t.Rotation), t.Scale));
        int self = index[n];
        foreach (var c in n.VisualChildren) AddNode(c, self, model, index);
    }

    /// <summary>
    /// Joins all primitives of the node's mesh into one vertex list with one submesh each. It runs
    /// per node, so a glTF mesh used by two nodes yields two engine meshes.
    /// </summary>
    private static ModelMeshData ConvertMesh(SharpGLTF.Schema2.Node node, Dictionary<SharpGLTF.Schema2.Node, int> index,
        Dictionary<SharpGLTF.Schema2.Material, int> materials, ModelData model, JsonObject? sidecar)
    {
        var gmesh = node.Mesh;
        var skin = node.Skin;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var weights = new List<BoneWeight>();
        var triangles = new List<int>();
        var subs = new List<SubMesh>();
        // Runs parallel to subs: entry i is the material index of submesh i.
        var mats = new List<int>();
        // Primitives that share their vertex accessors share the vertices.
        var shared = new Dictionary<(int, int, int, int, int), int>();
        foreach (var prim in gmesh.Primitives)
        {
            // Strips, fans, lines and points are refused.
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) throw new FormatException($"mesh {gmesh.Name} draws {prim.DrawPrimitiveType}, not triangles");
            var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw new FormatException($"mesh {gmesh.Name} has a primitive without positions");
            var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var wts = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            // The vertices of a skinned mesh need both attributes; without them the weight list
            // would fall out of step with the positions.
            if (skin != null && (joints == null || wts == null)) throw new FormatException($"mesh {gmesh.Name} is skinned but a primitive has no joints or weights");
            // The key covers every attribute read here. Two primitives with the same positions but
            // different texture coordinates get separate vertices.
            var key = (Id(prim, "POSITION"), Id(prim, "NORMAL"), Id(prim, "TEXCOORD_0"), Id(prim, "JOINTS_0"), Id(prim, "WEIGHTS_0"));
            if (!shared.TryGetValue(key, out int baseVertex))
            {
                // Where this primitive's vertices begin in the joined list. After a first block of
                // 100 vertices, index 3 of the next block becomes 103.
                baseVertex = positions.Count;
                shared[key] = baseVertex;
                AppendVertices(pos, nrm, uv, joints, wts, skin, gmesh.Name, positions, normals, uvs, weights);
            }
            int start = triangles.Count;
            foreach (var (a, b, c) in prim.GetTriangleIndices())
            {
                // The mirror turns the winding round; swapping two corners turns it back.
                triangles.Add(baseVertex + a);
                // With a base of 100, the glTF triangle (0, 1, 2) is stored as 100, 102, 101.
                triangles.Add(baseVertex + c);
                triangles.Add(baseVertex + b);
            }
            subs.Add(new SubMesh(start, triangles.Count - start));
            mats.Add(MaterialIndex(prim.Material, materials, model, sidecar));
        }
        // The vertex arrays run in parallel, so normals must exist for all vertices or for none. A
        // primitive without them would shift those of the primitives after it. The same holds for
        // texture coordinates.
        if (normals.Count != 0 && normals.Count != positions.Count) throw new FormatException($"mesh {gmesh.Name} has normals on some primitives only");
        if (uvs.Count != 0 && uvs.Count != positions.Count) throw new FormatException($"mesh {gmesh.Name} has texture coordinates on some primitives only");
        var mesh = new Engine.Mesh(gmesh.Name ?? node.Name ?? "mesh")
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Uv = uvs.ToArray(),
            Triangles = triangles.ToArray(),
            SubMeshes = subs.ToArray(),
            BoneWeights = weights.ToArray(),
        };
        // Comes after vertices and triangles are set, since the normals are computed from the
        // mirrored positions and the turned winding.
        if (mesh.Normals.Length == 0) mesh.RecalculateNormals();
        // An unskinned mesh keeps an empty bone list and a root bone of -1.
        int[] bones = [];
        int rootBone = -1;
        if (skin != null)
        {
            bones = new int[skin.JointsCount];
            var binds = new Matrix4x4[skin.JointsCount];
            // Keeps the skin's joint order, because the bone indices in the vertices count in that
            // order; bones and bind poses must stay parallel.
            for (int j = 0; j < bones.Length; j++)
            {
                var (joint, inverseBind) = skin.GetJoint(j);
                // Joints are stored as node indices, so a joint outside the converted tree cannot
                // be expressed.
                if (!index.TryGetValue(joint, out bones[j])) throw new FormatException($"skin {skin.Name}: joint {joint.Name} is not below the model's root");
                binds[j] = Mirror(inverseBind);
            }
            mesh.BindPoses = binds;
            // Prefers the skin's declared skeleton node if it is in the tree, then the first
            // joint, and -1 for a skin without joints.
            rootBone = skin.Skeleton != null && index.TryGetValue(skin.Skeleton, out int r) ? r : bones.Length > 0 ? bones[0] : -1;
        }
        return new ModelMeshData { Mesh = mesh, Node = index[node], Bones = bones, RootBone = rootBone, Materials = mats.ToArray() };
    }

    /// <summary>
    /// Accessor indices start at 0, so -1 can stand for a missing attribute without matching a real
    /// one.
    /// </summary>
    private static int Id(MeshPrimitive prim, string attribute) => prim.GetVertexAccessor(attribute)?.LogicalIndex ?? -1;

    /// <summary>
    /// Appends one entry per vertex to each list whose attribute is present, which keeps the index
    /// the same across the lists.
    /// </summary>
    private static void AppendVertices(IList<Vector3> pos, IList<Vector3>? nrm, IList<Vector2>? uv, IList<Vector4>? joints, IList<Vector4>? wts, Skin? skin, string? mesh,
        List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<BoneWeight> weights)
    {
        for (int i = 0; i < pos.Count; i++)
        {
            positions.Add(Mirror(pos[i]));
            if (nrm != null) normals.Add(Mirror(nrm[i]));
            // glTF puts v = 0 at the top of an image; engine textures keep the bottom row first.
            if (uv != null) uvs.Add(new Vector2(uv[i].X, 1 - uv[i].Y));
            if (joints != null && wts != null) weights.Add(Weight(joints[i], wts[i], skin!.JointsCount, mesh));
        }
    }

    private static BoneWeight Weight(Vector4 joints, Vector4 w, int jointCount, string? mesh)
    {
        // Weights are scaled to a sum of 1: (2, 1, 1, 0) becomes (0.5, 0.25, 0.25, 0).
        float sum = w.X + w.Y + w.Z + w.W;
        // Written as a negation so that a NaN sum is refused along with zero and negative ones.
        if (!(sum > 0)) throw new FormatException($"mesh {mesh} has a vertex without bone weight");
        w /= sum;
        // All four joints are checked, even those with weight 0, since their indices are stored as
        // well. A skin of 20 joints allows 0 to 19.
        foreach (float j in (ReadOnlySpan<float>)[joints.X, joints.Y, joints.Z, joints.W])
            if (j < 0 || j >= jointCount) throw new FormatException($"mesh {mesh} names joint {j} of a skin with {jointCount}");
        return new BoneWeight
        {
            boneIndex0 = (int)joints.X,
            boneIndex1 = (int)joints.Y,
            boneIndex2 = (int)joints.Z,
            boneIndex3 = (int)joints.W,
            weight0 = w.X,
            weight1 = w.Y,
            weight2 = w.Z,
            weight3 = w.W,
        };
    }

    // A glTF material by name; its engine shader and properties come from the sidecar, else a plain lit one.
    private static int MaterialIndex(SharpGLTF.Schema2.Material? m, Dictionary<SharpGLTF.Schema2.Material, int> seen, ModelData model, JsonObject? sidecar)
    {
        if (m == null)
        {
            // Primitives without a material share one entry, found by its name.
            int existing = model.Materials.FindIndex(x => x.Name == "default");
            if (existing >= 0) return existing;
            model.Materials.Add(new ModelMaterialData("default", "{\"shader\":\"Standard\"}"));
            return model.Materials.Count - 1;
        }
        if (seen.TryGetValue(m, out int i)) return i;
        var name = m.Name ?? "material" + m.LogicalIndex;
        string json;
        // Sidecar settings take the place of the glTF material entirely; its base colour is then
        // not used.
        if (sidecar?["materials"]?[name] is JsonObject settings)
        {
            if (settings["shader"] == null) throw new FormatException($"the sidecar's material {name} names no shader");
            json = settings.ToJsonString();
        }
        else
        {
            // A material without a base colour becomes opaque white. The four numbers are red,
            // green, blue and alpha, so plain red is stored as [1, 0, 0, 1].
            var c = m.FindChannel("BaseColor")?.Color ?? Vector4.One;
            json = new JsonObject { ["shader"] = "Standard", ["properties"] = new JsonObject { ["_Color"] = new JsonObject { ["color"] = new JsonArray(c.X, c.Y, c.Z, c.W) } } }.ToJsonString();
        }
        model.Materials.Add(new ModelMaterialData(name, json));
        seen[m] = model.Materials.Count - 1;
        return seen[m];
    }

    /// <summary>
    /// glTF animates translation, rotation and scale in separate channels; those that target the
    /// same node are gathered into one track.
    /// </summary>
    private static AnimationClip ConvertClip(SharpGLTF.Schema2.Animation anim, Dictionary<SharpGLTF.Schema2.Node, int> index, ModelData model, JsonObject? sidecar)
    {
        var name = anim.Name ?? "clip" + anim.LogicalIndex;
        var tracks = new Dictionary<int, TransformTrack>();
        float length = 0;
        foreach (var channel in anim.Channels)
        {
            var target = channel.TargetNode;
            // Channels for nodes outside the converted tree are dropped and do not lengthen the
            // clip.
            if (target == null || !index.TryGetValue(target, out int node)) continue;
            if (!tracks.TryGetValue(node, out var track)) tracks[node] = track = new TransformTrack(model.PathOf(node));
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                    var t = Keys(channel.GetTranslationSampler(), name);
                    track.PositionTimes = t.Select(k => k.Item1).ToArray();
                    track.Positions = t.Select(k => Mirror(k.Item2)).ToArray();
                    break;
                case PropertyPath.rotation:
                    var r = Keys(channel.GetRotationSampler(), name);
                    track.RotationTimes = r.Select(k => k.Item1).ToArray();
                    track.Rotations = r.Select(k => Mirror(k.Item2)).ToArray();
                    break;
                case PropertyPath.scale:
                    var s = Keys(channel.GetScaleSampler(), name);
                    track.ScaleTimes = s.Select(k => k.Item1).ToArray();
                    track.Scales = s.Select(k => k.Item2).ToArray();
                    break;
                default:
                    // Continues with the next channel, so the keys of other targets, such as morph
                    // weights, do not count towards the length.
                    continue;
            }
            // The clip lasts until its latest key: tracks that end at 1.0 s and 2.5 s give 2.5 s.
            length = MathF.Max(length, track.LastTime);
        }
        // Sorted by node index, so the track order does not depend on the order of the channels in
        // the file.
        var clip = new AnimationClip(name) { Length = length, Tracks = tracks.OrderBy(p => p.Key).Select(p => p.Value).ToArray() };
        foreach (var track in clip.Tracks) track.Validate(name);
        if (sidecar?["clips"]?[name] is JsonObject settings)
        {
            // Letter case is ignored, and an unknown name is an error rather than a silent
            // default.
            if (settings["wrap"] is JsonValue wrap)
                clip.WrapMode = Enum.TryParse<WrapMode>(wrap.GetValue<string>(), true, out var mode) ? mode : throw new FormatException($"clip {name}: unknown wrap mode {wrap}");
            // Must come before the events, which are checked against the final length. An event at
            // 3 s in a clip whose keys end at 2 s is accepted once the sidecar sets the length to
            // 3 or more.
            if (settings["length"] is JsonValue len) clip.Length = len.GetValue<float>();
            if (settings["events"] is JsonArray events)
                foreach (var e in events)
                {
                    var time = e?["time"]?.GetValue<float>() ?? throw new FormatException($"clip {name}: an event has no time");
                    // Both ends are included, so an event may sit at exactly 0 or at the clip's
                    // length.
                    if (time < 0 || time > clip.Length) throw new FormatException($"clip {name}: an event at {time} s lies outside the clip's {clip.Length} s");
                    var function = e?["function"]?.GetValue<string>() ?? throw new FormatException($"clip {name}: an event names no function");
                    clip.AddEvent(new AnimationEvent(time, function, e?["string"]?.GetValue<string>() ?? ""));
                }
        }
        return clip;
    }

    private static List<(float, T)> Keys<T>(IAnimationSampler<T> sampler, string clip)
    {
        // Keeps the value of each cubic key and drops its two tangents, so the curve's shape
        // between keys is lost.
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            return sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value)).ToList();
        var keys = sampler.GetLinearKeys().ToList();
        if (keys.Count == 0) throw new FormatException($"clip {clip} has a channel without keys");
        return keys;
    }

    // The mirror across x that takes right-handed glTF to the left-handed engine (and back).
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
    /// <summary>
    /// Under a mirror across x, a turn about the x axis keeps its sense while turns about y and z
    /// reverse. A 90° turn about y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707), which is
    /// -90°.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
    private static readonly Matrix4x4 S = Matrix4x4.CreateScale(-1, 1, 1);
    /// <summary>
    /// S is its own inverse, so this is a change of basis: mirroring a product equals multiplying
    /// the mirrored factors. That keeps the bind poses in agreement with the mirrored node poses.
    /// </summary>
    private static Matrix4x4 Mirror(Matrix4x4 m) => S * m * S;
}
