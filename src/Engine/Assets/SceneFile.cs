using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A scene stored as JSON: {"roots": [object, ...]}, each root in the prefab form (components, fields, children,
/// {"ref": ...} within its own tree and {"asset": path} for assets). Building it instantiates the roots in order.
/// </summary>
public sealed class SceneFile : Asset
{
    private readonly Prefab[] _roots;

    private SceneFile(string name, Prefab[] roots) : base(name) => _roots = roots;

    public static SceneFile Parse(string name, string json, IAssetResolver? resolver = null)
    {
        if (Prefab.ParseJson(json) is not JsonObject doc) throw new FormatException($"scene {name} is not a JSON object");
        if (doc["roots"] is not JsonArray list) throw new FormatException($"scene {name} has no \"roots\" list");
        var roots = new Prefab[list.Count];
        for (int i = 0; i < roots.Length; i++)
        {
            if (list[i] is not JsonObject root) throw new FormatException($"scene {name}: root {i} is not an object");
            roots[i] = Prefab.FromJson(root["name"]?.GetValue<string>() ?? name, root, resolver);
        }
        return new SceneFile(name, roots);
    }

    public int RootCount => _roots.Length;

    /// <summary>The asset paths the roots name, in document order.</summary>
    internal IEnumerable<string> AssetPaths() => _roots.SelectMany(r => r.AssetPaths());

    /// <summary>Instantiates every root; the loader makes them roots of the scene being built.</summary>
    public void Build()
    {
        foreach (var root in _roots) root.Instantiate();
    }
}
