using System.Numerics;

namespace Engine;

/// <summary>
/// A model as the content build imports it and a bundle stores it: a node tree (bones and attachment points included,
/// node 0 the root), skinned meshes with their bones, materials, clips with their events, and the components its
/// root gets besides the renderers and the animation component.
/// </summary>
public sealed class ModelData
{
    public List<ModelNodeData> Nodes { get; } = new();
    public List<ModelMeshData> Meshes { get; } = new();
    public List<ModelMaterialData> Materials { get; } = new();
    public List<AnimationClip> Clips { get; } = new();
    /// <summary>The clip the animation component plays when it starts; none plays nothing.</summary>
    public string? DefaultClip { get; set; }
    /// <summary>Prefab JSON of further components of the root (a JSON array), or null.</summary>
    public string? RootComponents { get; set; }

    /// <summary>A prefab of the model, as a bundle makes it; <paramref name="resolver"/> finds the textures its materials name.</summary>
    public Prefab ToPrefab(string name, IAssetResolver? resolver = null) => ModelPrefab.Build(name, this, resolver);

    /// <summary>The path of a node below the root ("Hips/Spine"), "" for the root.</summary>
    public string PathOf(int node)
    {
        var parts = new List<string>();
        for (int n = node; n > 0; n = Nodes[n].Parent) parts.Add(Nodes[n].Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}

/// <summary>One node of a model: name, parent (−1 for the root; parents come before their children) and local pose.</summary>
public sealed record ModelNodeData(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale);

/// <summary>A mesh on a node, with the nodes that are its bones (in bind-pose order) and a material per submesh.</summary>
public sealed class ModelMeshData
{
    public required Mesh Mesh { get; init; }
    public required int Node { get; init; }
    public int[] Bones { get; init; } = [];
    public int RootBone { get; init; } = -1;
    public int[] Materials { get; init; } = [];
}

/// <summary>A material by name with its shader and properties in the material file's JSON form.</summary>
public sealed record ModelMaterialData(string Name, string Json);
