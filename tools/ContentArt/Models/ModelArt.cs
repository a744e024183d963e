namespace ContentArt.Models;

/// <summary>
/// Writes the demo's models as glTF with their atlas and dye mask into the generated content of the bundle
/// "characters": the hero, a townsman and the mount.
/// </summary>
public static class ModelArt
{
    public const string Bundle = "characters";
    public const string Folder = "Assets/_PkgRes/Models";

    /// <summary>Writes below GENERATED/bundles/characters/Assets/_PkgRes/Models and gives the vertex counts.</summary>
    public static IReadOnlyList<(string name, int vertices, int bones, int clips)> Generate(string generatedDir)
    {
        var dir = Path.Combine(generatedDir, "bundles", Bundle, Folder);
        Directory.CreateDirectory(dir);
        Atlas.Paint(Path.Combine(dir, "characters.png"), Path.Combine(dir, "characters_mask.png"));
        var made = new List<(string, int, int, int)>();
        foreach (var model in new[]
        {
            Humanoid.Build("Hero", "hero", hairLength: 0.16f),
            Humanoid.Build("Townsman", "npc", hairLength: 0.08f),
            Mount.Build("Strider", "mount"),
        })
        {
            GltfWriter.Save(model, Path.Combine(dir, model.Name + ".glb"));
            made.Add((model.Name, model.VertexCount, model.Bones.Count, model.Clips.Count));
        }
        return made;
    }
}
