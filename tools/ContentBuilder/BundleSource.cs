using System.Text.Json;
using Game;

namespace ContentBuilder;

/// <summary>
/// One bundle as sources: content/bundles/NAME/ with a bundle.json ({"preload", "permanent", "restype", "depends"})
/// and its asset files below "Assets/_PkgRes/". A file "x.sprite.json" beside an image "x.png" makes the image a
/// sprite with that pivot and border, and "x.model.json" beside a glTF model "x.glb" sets up its import; neither is
/// an asset of its own.
/// </summary>
internal sealed class BundleSource
{
    public const string SettingsFile = "bundle.json";
    public const string SpriteSuffix = ".sprite.json";
    public const int AbPreload = 1, AbPermanent = 2;

    public required string Name { get; init; }
    public required int Flag { get; init; }
    public required ResFileType Restype { get; init; }
    public required IReadOnlyList<string> Depends { get; init; }
    /// <summary>Asset path as written below the folder ("Assets/_PkgRes/UI/x.png") → source file.</summary>
    public required SortedDictionary<string, string> Files { get; init; }

    /// <summary>Reads the settings file; <paramref name="files"/> are the folder's files by relative path, settings and sidecars included.</summary>
    public static BundleSource Create(string name, string settingsFile, SortedDictionary<string, string> files)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(settingsFile), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{settingsFile} is not a JSON object");
        int flag = (Bool(root, "preload", settingsFile) ? AbPreload : 0) | (Bool(root, "permanent", settingsFile) ? AbPermanent : 0);
        var restype = root.TryGetProperty("restype", out var r) ? RestypeRules.ParseType(r, settingsFile, "restype") : ResFileType.BuildIn;
        var depends = new List<string>();
        if (root.TryGetProperty("depends", out var d))
        {
            if (d.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{settingsFile}: \"depends\" is not a list of bundle names");
            foreach (var item in d.EnumerateArray())
            {
                var dep = item.ValueKind == JsonValueKind.String ? item.GetString()! : throw new InvalidDataException($"{settingsFile}: a dependency is not a bundle name");
                if (dep == name) throw new InvalidDataException($"{settingsFile}: the bundle depends on itself");
                if (!depends.Contains(dep)) depends.Add(dep);
            }
        }
        var assets = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (relative, file) in files)
        {
            if (relative == SettingsFile || relative.EndsWith(SpriteSuffix, StringComparison.Ordinal) || relative.EndsWith(ModelImport.SidecarSuffix, StringComparison.Ordinal)) continue;
            if (!relative.StartsWith(GameConst.PkgResDir + "/", StringComparison.Ordinal))
                throw new InvalidDataException($"{file}: a bundle's assets lie below {GameConst.PkgResDir}/");
            Engine.BundleWriter.KindFor(relative);
            assets[relative] = file;
        }
        if (assets.Count == 0) throw new InvalidDataException($"the bundle {name} holds no assets");
        return new BundleSource { Name = name, Flag = flag, Restype = restype, Depends = depends, Files = assets, Sidecars = files };
    }

    /// <summary>Every file of the folder by relative path, for the sprite settings.</summary>
    public required SortedDictionary<string, string> Sidecars { get; init; }

    /// <summary>The sprite settings file of an image, or null.</summary>
    public string? SpriteSettingsOf(string assetPath)
    {
        int dot = assetPath.LastIndexOf('.');
        return Sidecars.GetValueOrDefault(assetPath[..dot] + SpriteSuffix);
    }

    /// <summary>The model sidecar of a glTF file ("x.model.json" beside "x.glb"), or null.</summary>
    public string? ModelSettingsOf(string assetPath)
    {
        int dot = assetPath.LastIndexOf('.');
        return Sidecars.GetValueOrDefault(assetPath[..dot] + ModelImport.SidecarSuffix);
    }

    private static bool Bool(JsonElement root, string key, string source)
    {
        if (!root.TryGetProperty(key, out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"{source}: \"{key}\" is not true or false"),
        };
    }
}
