/*
 * Lays the whole prefab out as JSON and hands it to Prefab.FromJson together with a table of
 * ready-made assets. The JSON holds no meshes, materials or clips itself: it names them by
 * "assetId", the asset's index in that table. Build fills the table first, then nests one JSON
 * object per model node, then hangs components on those objects, so each stage relies on the ids
 * and objects made before it. Object 0 is the root, and only what is nested beneath it reaches the
 * prefab.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Turns a model into a prefab: its node tree, a (skinned) mesh renderer on each mesh's node with its bones and
/// materials, an animation component with the clips on the root, then the root's further components. Meshes,
/// materials and clips are made once and shared by every instance.
/// </summary>
internal static class ModelPrefab
{
    public static Prefab Build(string name, ModelData model, IAssetResolver? resolver)
    {
        // Ids follow the order of adding: with 2 meshes, 3 materials and 1 clip, meshes get 0 and
        // 1, materials 2 to 4, the clip 5. The id arrays translate model indices into these table
        // indices.
        var table = new List<object>();
        var meshIds = new int[model.Meshes.Count];
        for (int i = 0; i < meshIds.Length; i++) { meshIds[i] = table.Count; table.Add(model.Meshes[i].Mesh); }
        var materialIds = new int[model.Materials.Count];
        for (int i = 0; i < materialIds.Length; i++)
        {
            var m = model.Materials[i];
            materialIds[i] = table.Count;
            table.Add(BundlePayloads.Material(BundlePayloads.Object(System.Text.Encoding.UTF8.GetBytes(m.Json), m.Name), m.Name, resolver ?? NoResolver.Instance));
        }
        var clipIds = new int[model.Clips.Count];
        for (int i = 0; i < clipIds.Length; i++) { clipIds[i] = table.Count; table.Add(model.Clips[i]); }

        var objects = new JsonObject[model.Nodes.Count];
        for (int i = 0; i < objects.Length; i++)
        {
            var n = model.Nodes[i];
            objects[i] = new JsonObject
            {
                ["name"] = n.Name,
                ["node"] = new JsonObject { ["position"] = Vec(n.Position), ["rotation"] = Quat(n.Rotation), ["scale"] = Vec(n.Scale) },
                ["components"] = new JsonArray(),
            };
            // A parent must come before its children in Nodes, because its object is looked up
            // here and would still be null otherwise.
            if (n.Parent >= 0)
            {
                var parent = objects[n.Parent];
                if (parent["children"] is not JsonArray children) parent["children"] = children = new JsonArray();
                children.Add(objects[i]);
            }
        }
        for (int i = 0; i < model.Meshes.Count; i++)
        {
            var m = model.Meshes[i];
            var fields = new JsonObject();
            // A skinned mesh without bones falls back to the plain renderer, whose mesh field has
            // a different name.
            bool skinned = m.Mesh.IsSkinned && m.Bones.Length > 0;
            fields[skinned ? "SharedMesh" : "Mesh"] = new JsonObject { ["assetId"] = meshIds[i] };
            var mats = new JsonArray();
            foreach (int mi in m.Materials) mats.Add(new JsonObject { ["assetId"] = materialIds[mi] });
            fields["SharedMaterials"] = mats;
            if (skinned)
            {
                var bones = new JsonArray();
                foreach (int b in m.Bones) bones.Add(Ref(model, b));
                fields["Bones"] = bones;
                if (m.RootBone >= 0) fields["RootBone"] = Ref(model, m.RootBone);
            }
            ((JsonArray)objects[m.Node]["components"]!).Add(new JsonObject
            {
                ["type"] = skinned ? typeof(SkinnedMeshRenderer).FullName : typeof(MeshRenderer).FullName,
                ["fields"] = fields,
            });
        }
        // Renderers on the root were added above, so they precede the animation and the further
        // components. A model without nodes fails here with an index error.
        var rootComponents = (JsonArray)objects[0]["components"]!;
        if (model.Clips.Count > 0)
        {
            var clips = new JsonArray();
            foreach (int id in clipIds) clips.Add(new JsonObject { ["assetId"] = id });
            var fields = new JsonObject { ["Clips"] = clips, ["PlayAutomatically"] = model.DefaultClip != null };
            // With several clips of the default's name the first wins; with no match "Clip" is
            // left out.
            int def = model.Clips.FindIndex(c => c.Name == model.DefaultClip);
            if (def >= 0) fields["Clip"] = new JsonObject { ["assetId"] = clipIds[def] };
            rootComponents.Add(new JsonObject { ["type"] = typeof(Animation).FullName, ["fields"] = fields });
        }
        if (model.RootComponents != null)
        {
            if (Prefab.ParseJson(model.RootComponents) is not JsonArray extra) throw new FormatException($"model {name}: its root components are not a list");
            // A JSON node can have only one parent, so each component leaves its list before
            // joining the root's. The loop runs over a copy because removal would break the
            // enumeration.
            foreach (var c in extra.ToArray())
            {
                extra.Remove(c);
                rootComponents.Add(c);
            }
        }
        return Prefab.FromJson(name, objects[0], resolver, table);
    }

    private static JsonObject Ref(ModelData model, int node) => new() { ["ref"] = model.PathOf(node), ["type"] = typeof(Node).FullName };

    private static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);
    private static JsonArray Quat(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private sealed class NoResolver : IAssetResolver
    {
        /// <summary>
        /// Stands in when the caller gives no resolver while materials are made: every path
        /// resolves to null.
        /// </summary>
        public static readonly NoResolver Instance = new();
        public object? Resolve(string path, Type type) => null;
    }
}
