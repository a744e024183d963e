/*
 * Loads packaged files as assets and keeps one live instance per kind and path. The Load methods
 * hand Cached a loader that finds the file through FindFile and builds the asset; Cached then
 * stores the result and tracks it for release. Prefabs resolve their asset paths through
 * AssetResolver, which calls the same Load methods and so shares the cache. The cache alone does
 * not keep an asset alive: Assets.UnloadUnusedAssets may destroy it and then calls ReleaseUnused
 * to drop the dead entries.
 */
namespace Engine;

/// <summary>Resources shipped inside the package, loaded by path without extension ("Update/UpdateView", "gjb").</summary>
public sealed class BuiltinResources
{
    private readonly string? _root;
    /// <summary>
    /// Keyed by kind and path, as in "sprite:Update/UpdateView", so a texture and a sprite of one
    /// image have separate entries.
    /// </summary>
    private readonly Dictionary<string, Asset> _cache = new(StringComparer.Ordinal);

    public BuiltinResources(string? root) => _root = root;

    public string? Root => _root;

    private string? FindFile(string path, ReadOnlySpan<string> extensions)
    {
        // With no root nothing is ever found; a path with ".." anywhere in it, even inside a name,
        // counts as missing.
        if (_root == null || path.Contains("..", StringComparison.Ordinal)) return null;
        // The order of the extensions decides when several files share a path: for texts, ".json"
        // wins over ".txt".
        foreach (var ext in extensions)
        {
            var f = Path.Combine(_root, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public TextAsset? LoadText(string path) => Cached(path, "text", () =>
    {
        var f = FindFile(path, [".json", ".txt", ".bytes", ".lua"]);
        return f == null ? null : new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f));
    });

    public Texture2D? LoadTexture(string path) => Cached(path, "texture", () =>
    {
        var f = FindFile(path, [".png", ".jpg", ".jpeg"]);
        return f == null ? null : Texture2D.FromFile(f);
    });

    /// <summary>A sprite of a whole image; a file beside it named "*.sprite.json" may give its borders and pivot.</summary>
    public Sprite? LoadSprite(string path) => Cached(path, "sprite", () =>
    {
        // Goes through the cache, so the sprite shares its texture with direct LoadTexture
        // callers.
        var t = LoadTexture(path);
        if (t == null) return null;
        var meta = FindFile(path, [".sprite.json"]);
        if (meta == null) return Sprite.FromTexture(t);
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(meta));
        // Used only with exactly four entries; otherwise the border is zero.
        var border = json?["border"] is System.Text.Json.Nodes.JsonArray b && b.Count == 4
            ? new System.Numerics.Vector4(b[0]!.GetValue<float>(), b[1]!.GetValue<float>(), b[2]!.GetValue<float>(), b[3]!.GetValue<float>())
            : default;
        var pivot = json?["pivot"] is System.Text.Json.Nodes.JsonArray p && p.Count == 2
            ? new System.Numerics.Vector2(p[0]!.GetValue<float>(), p[1]!.GetValue<float>())
            : new System.Numerics.Vector2(0.5f);
        return new Sprite(t, new Rect(0, 0, t.Width, t.Height), pivot, border);
    });

    public AudioClip? LoadAudioClip(string path) => Cached(path, "audio", () =>
    {
        var f = FindFile(path, [".wav", ".ogg", ".mp3"]);
        return f == null ? null : AudioClip.FromFile(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f), AudioDecoders.FromExtension(f));
    });

    public Prefab? LoadPrefab(string path) => Cached(path, "prefab", () =>
    {
        var f = FindFile(path, [".prefab.json", ".prefab"]);
        // For "Shop.prefab.json" the first step leaves "Shop.prefab", and the Replace makes it
        // "Shop".
        return f == null ? null : Prefab.Parse(Path.GetFileNameWithoutExtension(f).Replace(".prefab", ""), File.ReadAllText(f), new AssetResolver(this));
    });

    private T? Cached<T>(string path, string kind, Func<T?> load) where T : Asset
    {
        string key = kind + ":" + path;
        // A destroyed entry counts as absent and is overwritten by a fresh load. The cast holds
        // because each kind is used with one asset type.
        if (_cache.TryGetValue(key, out var a) && !a.IsDestroyed) return (T)a;
        T? loaded;
        try { loaded = load(); }
        catch (Exception e) when (e is IOException or FormatException or InvalidDataException or System.Text.Json.JsonException)
        {
            Log.Error("Builtin resource {0} failed to load: {1}", path, e.Message);
            // Failures and missing files are not cached, so the next call looks at the disk again.
            return null;
        }
        if (loaded != null)
        {
            loaded.AssetPath ??= path;
            _cache[key] = loaded;
            Assets.Track(loaded);
        }
        return loaded;
    }

    internal void ReleaseUnused()
    {
        // The dead keys are copied to a list first, so nothing is removed while the cache is being
        // enumerated.
        foreach (var key in _cache.Where(kv => kv.Value.IsDestroyed).Select(kv => kv.Key).ToList()) _cache.Remove(key);
    }

    /// <summary>Resolves the asset paths that built-in prefabs name to other built-in resources.</summary>
    private sealed class AssetResolver(BuiltinResources owner) : IAssetResolver
    {
        public object? Resolve(string path, Type type)
        {
            if (type == typeof(Sprite)) return owner.LoadSprite(path);
            if (type == typeof(Texture2D)) return owner.LoadTexture(path);
            if (type == typeof(TextAsset)) return owner.LoadText(path);
            if (type == typeof(Prefab)) return owner.LoadPrefab(path);
            if (type == typeof(AudioClip)) return owner.LoadAudioClip(path);
            // Fonts ignore the path and get the current default, which may be null.
            if (type == typeof(Font)) return Font.Default;
            return null;
        }
    }
}
