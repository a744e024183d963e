/*
 * Holds a tree of scene objects in memory and writes it as indented JSON. Callers grow the tree
 * with Child, which returns the new child, and With, which returns the same node so that calls can
 * be chained; SaveScene or SavePrefab then turns it into text through the recursive ToJson. Values
 * at their defaults are left out of the output.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace ContentArt.Maps;

/// <summary>
/// One object of a scene or prefab as the engine reads it: name, layer, node or UI rectangle, components with their
/// fields, children. Fields name assets with {"asset": path} and objects of the same tree with {"ref": path}.
/// </summary>
internal sealed class SceneNode
{
    private readonly List<JsonObject> _components = new();
    private readonly List<SceneNode> _children = new();

    public SceneNode(string name) => Name = name;

    public string Name { get; }
    public Vector3 Position;
    public Vector3 Euler;
    public Vector3 Scale = Vector3.One;
    public int Layer;
    public bool Active = true;
    /// <summary>A UI object: anchor min, anchor max, pivot, size and anchored position.</summary>
    public (Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 at)? Rect { get; set; }

    public IReadOnlyList<SceneNode> Children => _children;

    /// <summary>
    /// Leaves the child's own layer as it is, unlike Child, and does not check whether the node
    /// already hangs elsewhere.
    /// </summary>
    public SceneNode Add(SceneNode child)
    {
        _children.Add(child);
        return child;
    }

    public SceneNode Child(string name, Vector3 position = default, Vector3 scale = default, Vector3 euler = default)
    {
        // A scale that is left out arrives as zero and is read as one, so a zero scale cannot be
        // given here. The layer is copied at this moment: set the parent's layer before adding
        // children, as a later change does not reach them.
        var c = new SceneNode(name) { Position = position, Scale = scale == default ? Vector3.One : scale, Euler = euler, Layer = Layer };
        return Add(c);
    }

    public SceneNode With(string type, JsonObject? fields = null)
    {
        var c = new JsonObject { ["type"] = type };
        // A JSON node can have only one parent, so every call needs a fields object of its own.
        // The same type added twice gives two components.
        if (fields != null) c["fields"] = fields;
        _components.Add(c);
        return this;
    }

    public static JsonObject Asset(string path) => new() { ["asset"] = path };

    /// <summary>
    /// The path leaves out the root's own name, as in Grid/RoomTemplate below the root Maze. It is
    /// not checked against the tree.
    /// </summary>
    public static JsonObject Ref(string path, string? type = null)
    {
        var o = new JsonObject { ["ref"] = path };
        if (type != null) o["type"] = type;
        return o;
    }

    public static JsonArray Vec(Vector3 v) => [Round(v.X), Round(v.Y), Round(v.Z)];
    public static JsonArray Vec(Vector2 v) => [Round(v.X), Round(v.Y)];

    private static float Round(float v) => MathF.Round(v, 4);

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = Name };
        if (!Active) o["active"] = false;
        if (Layer != 0) o["layer"] = Layer;
        // A node with a Rect writes only that and its scale; Position and Euler are then ignored.
        if (Rect is { } r)
        {
            o["rect"] = new JsonObject
            {
                ["anchorMin"] = Vec(r.min),
                ["anchorMax"] = Vec(r.max),
                ["pivot"] = Vec(r.pivot),
                ["sizeDelta"] = Vec(r.size),
                ["anchoredPosition"] = Vec(r.at),
            };
            if (Scale != Vector3.One) ((JsonObject)o["rect"]!)["scale"] = Vec(Scale);
        }
        else if (Position != default || Euler != default || Scale != Vector3.One)
        {
            var node = new JsonObject();
            if (Position != default) node["position"] = Vec(Position);
            if (Euler != default) node["euler"] = Vec(Euler);
            if (Scale != Vector3.One) node["scale"] = Vec(Scale);
            o["node"] = node;
        }
        // The clones keep the stored components free of a parent, so ToJson can run more than once
        // on the same tree.
        if (_components.Count > 0) o["components"] = new JsonArray([.. _components.Select(c => (JsonNode)c.DeepClone())]);
        if (_children.Count > 0) o["children"] = new JsonArray([.. _children.Select(c => (JsonNode)c.ToJson())]);
        return o;
    }

    /// <summary>Writes roots as a scene file.</summary>
    public static void SaveScene(string path, params SceneNode[] roots)
    {
        // Path must contain a folder; an existing folder is kept and an existing file is replaced.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var json = new JsonObject { ["roots"] = new JsonArray([.. roots.Select(r => (JsonNode)r.ToJson())]) };
        File.WriteAllText(path, json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Writes this object as a prefab file.</summary>
    public void SavePrefab(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, ToJson().ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }
}
