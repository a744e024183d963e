using System.Numerics;
using System.Text.Json.Nodes;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Bakes the navigation mesh of every scene that marks boxes as navigation sources (<see cref="NavMeshSource"/>):
/// "x.navmesh.bytes" beside "x.scene" in the same bundle, built with the agent settings of type 0 from the boxes of
/// the scene's active objects, for the scene's <see cref="PrebuiltNavMesh"/> to add when it loads.
/// </summary>
internal static class NavMeshBake
{
    public const string Suffix = ".navmesh.bytes";
    private const string SourceType = "Engine.NavMeshSource";

    /// <summary>Writes the baked meshes into <paramref name="dir"/> and adds them to their bundles; returns how many.</summary>
    public static int Bake(ContentVersion version, string dir)
    {
        int baked = 0;
        foreach (var b in version.Bundles.Values)
            foreach (var (asset, file) in b.Files.ToArray())
            {
                if (BundleWriter.KindFor(asset) != BundleEntryKind.Scene) continue;
                var sources = Sources(file);
                if (sources.Count == 0) continue;
                var data = NavMeshBuilder.BuildNavMeshData(NavMeshBuildSettings.Default, sources, NavMeshSource.Enclosing(sources));
                var path = asset[..^".scene".Length] + Suffix;
                var output = Path.Combine(dir, b.Name, path);
                Directory.CreateDirectory(Path.GetDirectoryName(output)!);
                File.WriteAllBytes(output, data.ToBytes());
                b.Files[path] = output;
                baked++;
            }
        return baked;
    }

    /// <summary>The navigation sources of a scene file, with every node's pose composed up its tree.</summary>
    public static List<NavMeshBuildSource> Sources(string sceneFile)
    {
        JsonNode? json;
        try { json = JsonNode.Parse(File.ReadAllText(sceneFile), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (System.Text.Json.JsonException e) { throw new InvalidDataException($"{sceneFile} does not parse: {e.Message}", e); }
        var sources = new List<NavMeshBuildSource>();
        if (json?["roots"] is JsonArray roots)
            foreach (var root in roots)
                if (root is JsonObject o) Walk(o, Matrix4x4.Identity, sources, sceneFile);
        return sources;
    }

    private static void Walk(JsonObject obj, Matrix4x4 parent, List<NavMeshBuildSource> sources, string file)
    {
        if (obj["active"] is JsonValue active && !active.GetValue<bool>()) return;
        var world = Local(obj) * parent;
        if (obj["components"] is JsonArray components)
            foreach (var c in components)
            {
                if (c is not JsonObject co || co["type"]?.GetValue<string>() != SourceType) continue;
                var fields = co["fields"] as JsonObject;
                var center = Vector(fields?["Center"], Vector3.Zero, file);
                var size = Vector(fields?["Size"], Vector3.One, file);
                int area = fields?["Area"]?.GetValue<int>() ?? 0;
                sources.Add(new NavMeshBuildSource { shape = NavMeshBuildSourceShape.Box, transform = Matrix4x4.CreateTranslation(center) * world, size = size, area = area });
            }
        if (obj["children"] is JsonArray children)
            foreach (var child in children)
                if (child is JsonObject co) Walk(co, world, sources, file);
    }

    // As the engine places a node: scale, then rotation (Euler angles, or the quaternion when given), then position.
    private static Matrix4x4 Local(JsonObject obj)
    {
        if (obj["node"] is not JsonObject node) return Matrix4x4.Identity;
        var position = Vector(node["position"], Vector3.Zero, "");
        var scale = Vector(node["scale"], Vector3.One, "");
        var rotation = Rotations.Euler(Vector(node["euler"], Vector3.Zero, ""));
        if (node["rotation"] is JsonArray q && q.Count == 4)
            rotation = Quaternion.Normalize(new Quaternion(q[0]!.GetValue<float>(), q[1]!.GetValue<float>(), q[2]!.GetValue<float>(), q[3]!.GetValue<float>()));
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    private static Vector3 Vector(JsonNode? node, Vector3 fallback, string file)
    {
        if (node == null) return fallback;
        if (node is not JsonArray a || a.Count != 3) throw new InvalidDataException($"{file}: a navigation source's vector is not three numbers");
        return new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>());
    }
}
