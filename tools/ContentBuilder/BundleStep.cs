/*
 * Turns the bundle sources of a content version into bundle files and the manifest entries that
 * describe them. Order runs first: it validates the whole version and returns a list in which
 * dependencies come ahead of their users. Write takes that list, keeps the bundles its caller
 * selects and numbers them by their place in it, so the sequence from Order becomes the ids in the
 * manifest. Key supplies the optional encryption key for Write and swaps process-wide settings for
 * a moment to get it. Broken content stops the build with an InvalidDataException.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;

namespace ContentBuilder;

/// <summary>
/// Builds the bundles of one content version into bundles/ of a tree and gives their manifest entries: dependencies
/// ahead of the bundles that need them (ties by name), "depends" as 1-based positions, assets as lower-case full paths.
/// </summary>
internal static class BundleStep
{
    /// <summary>Checks the bundles of a version: known dependencies, no cycle, no bundle needing one delivered later, each asset in one bundle.</summary>
    public static List<BundleSource> Order(ContentVersion version, string label)
    {
        var bundles = version.Bundles;
        // Maps each lower-cased asset path to the first bundle that claimed it.
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, b) in bundles)
        {
            foreach (var dep in b.Depends)
            {
                if (!bundles.TryGetValue(dep, out var d)) throw new InvalidDataException($"{label}: the bundle {name} depends on {dep}, which does not exist");
                // A shipped bundle cannot need one that is only downloaded later, or the package could not open it.
                if (d.Restype > b.Restype) throw new InvalidDataException($"{label}: the bundle {name} ({b.Restype}) depends on {dep}, which is delivered later ({d.Restype})");
            }
            foreach (var asset in b.Files.Keys)
            {
                // Manifest paths are lower case, so "UI/A.png" and "ui/a.png" would be the same
                // asset and count as a clash here, even inside one bundle.
                var key = asset.ToLowerInvariant();
                if (!owner.TryAdd(key, name)) throw new InvalidDataException($"{label}: {key} is in both {owner[key]} and {name}");
            }
        }
        var ordered = new List<BundleSource>();
        // A name not in the map is unvisited, 1 means its dependencies are still being walked, and
        // 2 means it is already in the ordered list.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in bundles.Keys) Visit(name, bundles, state, ordered, label);
        CheckAssetReferences(ordered, label);
        return ordered;
    }

    /// <summary>
    /// Depth-first walk that appends a bundle only after its dependencies. Order has already
    /// checked that each dependency exists, so the lookups by name here cannot miss.
    /// </summary>
    private static void Visit(string name, SortedDictionary<string, BundleSource> all, Dictionary<string, int> state, List<BundleSource> ordered, string label)
    {
        switch (state.GetValueOrDefault(name))
        {
            case 2: return;
            case 1: throw new InvalidDataException($"{label}: the bundle dependencies form a cycle through {name}");
        }
        state[name] = 1;
        // Sorting makes the result independent of how bundle.json lists the names: if A depends on
        // C and B, which have no dependencies, the list becomes B, C, A.
        foreach (var dep in all[name].Depends.Order(StringComparer.Ordinal)) Visit(dep, all, state, ordered, label);
        state[name] = 2;
        ordered.Add(all[name]);
    }

    // Every {"asset": path} of a prefab, scene or material must be in its own bundle or in one it depends on, directly or not.
    private static void CheckAssetReferences(List<BundleSource> ordered, string label)
    {
        var byName = ordered.ToDictionary(b => b.Name);
        foreach (var b in ordered)
        {
            // Collects the assets of the bundle and of its direct and indirect dependencies,
            // ignoring case because references may be written differently from the file names.
            var reachable = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var stack = new Stack<BundleSource>([b]);
            var seen = new HashSet<string>();
            while (stack.Count > 0)
            {
                var x = stack.Pop();
                // Two dependencies can share a third, which is then pushed twice but walked once.
                if (!seen.Add(x.Name)) continue;
                foreach (var a in x.Files.Keys) reachable.Add(a);
                foreach (var d in x.Depends) stack.Push(byName[d]);
            }
            foreach (var (asset, source) in b.Files)
            {
                var kind = BundleWriter.KindFor(asset);
                if (kind is not (BundleEntryKind.Prefab or BundleEntryKind.Scene or BundleEntryKind.Material or BundleEntryKind.Model)) continue;
                // A model's asset references are in its sidecar.
                var file = kind == BundleEntryKind.Model ? b.ModelSettingsOf(asset) : source;
                // A model without a sidecar names no assets, so there is nothing to check.
                if (file == null) continue;
                JsonNode? json;
                try { json = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
                catch (System.Text.Json.JsonException e) { throw new InvalidDataException($"{file} does not parse: {e.Message}", e); }
                // A reference may be a full asset path or one relative to the package root; either
                // form is accepted.
                foreach (var path in AssetPaths(json))
                    if (!reachable.Contains(path) && !reachable.Contains(AssetBundle.PackageRoot + path))
                        throw new InvalidDataException($"{label}: {file} names {path}, which neither its bundle {b.Name} nor a bundle it depends on holds");
            }
        }
    }

    /// <summary>
    /// Walks the whole document, so references at any depth are found. An "asset" that is not a
    /// string is not yielded itself, but its children are still searched.
    /// </summary>
    private static IEnumerable<string> AssetPaths(JsonNode? node)
    {
        if (node is JsonObject o)
        {
            if (o["asset"] is JsonValue v && v.TryGetValue(out string? path)) yield return path;
            foreach (var (_, child) in o)
                foreach (var p in AssetPaths(child)) yield return p;
        }
        else if (node is JsonArray a)
        {
            foreach (var child in a)
                foreach (var p in AssetPaths(child)) yield return p;
        }
    }

    /// <summary>Writes the bundles that <paramref name="include"/> takes into root/bundles and gives their manifest entries.</summary>
    public static List<BundleConfig> Write(List<BundleSource> ordered, Func<BundleSource, bool> include, string root, string? key)
    {
        var taken = ordered.Where(include).ToList();
        var position = new Dictionary<string, int>(StringComparer.Ordinal);
        // Positions count only the bundles taken: with A, B, C ordered and B left out, A is 1 and
        // C is 2. The same bundle can therefore have different ids in the package and server
        // manifests.
        for (int i = 0; i < taken.Count; i++) position[taken[i].Name] = i + 1;
        var entries = new List<BundleConfig>(taken.Count);
        foreach (var b in taken)
        {
            var writer = new BundleWriter();
            foreach (var (asset, file) in b.Files)
            {
                var kind = BundleWriter.KindFor(asset);
                // Only textures can become sprites; an image without a settings file is added as a
                // plain file below.
                var settings = kind == BundleEntryKind.Texture ? b.SpriteSettingsOf(asset) : null;
                if (settings != null) writer.AddSprite(asset, File.ReadAllBytes(file), File.ReadAllText(settings));
                else if (kind == BundleEntryKind.Model) writer.Add(asset, kind, ModelImport.Import(file, b.ModelSettingsOf(asset)));
                else writer.AddFile(asset, file);
            }
            byte[] bytes;
            // The writer's error does not have to say which bundle failed, so the name is added
            // here.
            try { bytes = writer.ToArray(key); }
            catch (InvalidDataException e) { throw new InvalidDataException($"the bundle {b.Name}: {e.Message}", e); }
            var path = Path.Combine(root, BundleConst.BundlePath, b.Name);
            // Done per bundle, so a name containing a slash gets its subfolder.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            // Checksum and size come from the exact bytes written to disk, after the key was
            // applied. A dependency that the filter left out has no position, so it fails the
            // build rather than leaving a gap in the manifest.
            entries.Add(new BundleConfig
            {
                id = position[b.Name],
                name = b.Name,
                crc = CRC32.ToText(CRC32.Compute(bytes)),
                flag = b.Flag,
                restype = (int)b.Restype,
                size = bytes.Length,
                assets = writer.Names.ToList(),
                depends = b.Depends.Select(d => position.TryGetValue(d, out int p) ? p
                    : throw new InvalidDataException($"the bundle {b.Name} needs {d}, which this tree does not hold")).ToList(),
            });
        }
        return entries;
    }

    /// <summary>The bundle key the game will hand to the engine: the stored setting reordered by the build's position rule.</summary>
    public static string? Key(BuildSettings settings)
    {
        // An empty setting gives null, which the build reports as unencrypted bundles.
        var stored = settings.Keys.AssetBundleDecryptKey;
        if (string.IsNullOrEmpty(stored)) return null;
        if (stored.Length != 16) throw new InvalidDataException("the setting keys.assetBundleDecryptKey must be 16 characters");
        // GameConst works from static state, so the given settings are installed before the
        // reload. The key is read before the finally block restores all three values, which also
        // happens when the reload throws.
        var saved = (BuildSettings.Current, GameConst._AssetBundleDecryptKey, GameConst.PackageSignKey);
        try
        {
            BuildSettings.Current = settings;
            GameConst.ReloadSecrets();
            return GameConst.AssetBundleDecryptKey;
        }
        finally
        {
            (BuildSettings.Current, GameConst._AssetBundleDecryptKey, GameConst.PackageSignKey) = saved;
        }
    }
}
