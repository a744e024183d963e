using ContentArt.Models;
using Engine;

namespace World3D.Bench;

/// <summary>The demo's hero as the content build makes it: modelled by the content tools, imported from glTF with its sidecar.</summary>
internal static class DemoModel
{
    public static (Prefab prefab, string glb) Load()
    {
        var dir = Path.Combine(Path.GetTempPath(), "world3d-bench-" + Environment.ProcessId);
        ModelArt.Generate(dir);
        var models = Path.Combine(dir, "bundles", ModelArt.Bundle, ModelArt.Folder);
        var glb = Path.Combine(models, "Hero.glb");
        var sidecar = Path.Combine(Repository(), "content", "bundles", ModelArt.Bundle, ModelArt.Folder, "Hero.model.json");
        var data = ModelFile.Read(ContentBuilder.ModelImport.Import(glb, sidecar), "Hero");
        return (data.ToPrefab("Hero", new FolderResolver(models)), glb);
    }

    private static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository");
    }

    // The materials name their textures by asset path; here they are the generated files.
    private sealed class FolderResolver(string folder) : IAssetResolver
    {
        private readonly Dictionary<string, Texture2D?> _loaded = new();

        public object? Resolve(string path, Type type)
        {
            var file = Path.Combine(folder, Path.GetFileName(path));
            if (!_loaded.TryGetValue(file, out var t)) _loaded[file] = t = File.Exists(file) ? Texture2D.FromFile(file) : null;
            return t;
        }
    }
}
