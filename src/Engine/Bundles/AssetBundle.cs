using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// An open bundle file: named assets and scenes, loaded on request. Names are the lower-case asset paths the writer
/// stored ("assets/_pkgres/ui/login.prefab") and are matched without regard to case. Main thread only.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>Asset paths in prefabs may leave out this root; the bundle tries both forms.</summary>
    public const string PackageRoot = "assets/_pkgres/";

    private static OpenBundles Current => FrameLoop.Current.Bundles;

    private static readonly ConditionalWeakTable<SceneLoader, SceneFileSource> s_sceneSources = new();

    private readonly BundleFile _file;
    private readonly Dictionary<string, int> _index = new(StringComparer.OrdinalIgnoreCase);
    // File-name part of each entry, for loads by the name the manifest gives an asset inside its bundle; -2 when two share it.
    private readonly Dictionary<string, int> _byFileName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(int entry, Type type), Asset> _loaded = new();
    // Entries being read now, so that prefabs naming each other do not load each other forever.
    private readonly HashSet<(int entry, Type type)> _decoding = new();
    private readonly string[] _assetNames;
    private readonly string[] _scenePaths;
    private readonly List<(SceneFileSource source, string name, Func<SceneFile?> load)> _sceneRegistrations = new();

    private AssetBundle(string name, string path, BundleFile file)
    {
        Name = name;
        Path = path;
        _file = file;
        var assets = new List<string>();
        var scenes = new List<string>();
        for (int i = 0; i < file.Entries.Length; i++)
        {
            var e = file.Entries[i];
            _index[e.Name] = i;
            var fileName = e.Name[(e.Name.LastIndexOf('/') + 1)..];
            _byFileName[fileName] = _byFileName.ContainsKey(fileName) ? -2 : i;
            (e.Kind == BundleEntryKind.Scene ? scenes : assets).Add(e.Name);
        }
        _assetNames = assets.ToArray();
        _scenePaths = scenes.ToArray();
    }

    /// <summary>The file name the bundle was opened from.</summary>
    public string Name { get; }

    /// <summary>The path the bundle was opened from.</summary>
    public string Path { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>True when the bundle holds scenes.</summary>
    public bool IsStreamedSceneAssetBundle => _scenePaths.Length > 0;

    /// <summary>Finds the assets that prefabs of this bundle name but the bundle does not hold (its dependencies).</summary>
    public IAssetResolver? Resolver { get; set; }

    /// <summary>Used for bundles whose <see cref="Resolver"/> is not set.</summary>
    public static IAssetResolver? DefaultResolver
    {
        get => Current.DefaultResolver;
        set => Current.DefaultResolver = value;
    }

    /// <summary>
    /// Sets the key that encrypted bundles are opened with from now on; null or empty turns decryption off.
    /// Bundles stored without encryption open either way.
    /// </summary>
    public static void SetAssetBundleDecryptKey(string key) => Current.DecryptKey = string.IsNullOrEmpty(key) ? null : key;

    /// <summary>Every bundle that is open, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => Current.Open.ToArray();

    /// <summary>Opens a bundle file on the next frame; the operation gives the bundle, or null with the reason logged.</summary>
    public static BundleOpenOperation LoadFromFileAsync(string path) => new(path);

    /// <summary>Opens a bundle file now; null with the reason logged when it is missing or not a sound bundle.</summary>
    public static AssetBundle? LoadFromFile(string path) => Open(path, out _);

    internal static AssetBundle? Open(string path, out string error)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message;
            Log.Error("AssetBundle {0} failed to open: {1}", path, error);
            return null;
        }
        var file = BundleFile.Parse(bytes, Current.DecryptKey, out error);
        if (file == null)
        {
            Log.Error("AssetBundle {0} failed to open: {1}", path, error);
            return null;
        }
        var bundle = new AssetBundle(System.IO.Path.GetFileName(path), path, file);
        Current.Open.Add(bundle);
        bundle.RegisterScenes();
        return bundle;
    }

    public string[] GetAllAssetNames() => (string[])_assetNames.Clone();

    public string[] GetAllScenePaths() => (string[])_scenePaths.Clone();

    /// <summary>True when the bundle holds an asset or scene of that name.</summary>
    public bool Contains(string name) => Find(name) >= 0;

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name as the type asked for (object or <see cref="Asset"/> for its natural type), or null.</summary>
    public object? LoadAsset(string name, Type type)
    {
        if (IsUnloaded)
        {
            Log.Error("AssetBundle {0} is unloaded; cannot load {1}", Name, name);
            return null;
        }
        int i = Find(name);
        if (i < 0)
        {
            Log.Warning("AssetBundle {0} has no asset {1}", Name, name);
            return null;
        }
        return Load(i, type);
    }

    public AssetLoadOperation LoadAssetAsync<T>(string name) where T : class => new(this, name, typeof(T));

    /// <summary>Loads on the next frame.</summary>
    public AssetLoadOperation LoadAssetAsync(string name, Type type) => new(this, name, type);

    /// <summary>
    /// Every asset in name-list order, each as its natural type. An asset that cannot be read is left out (and
    /// logged), so the count shows the failure.
    /// </summary>
    public object[] LoadAllAssets()
    {
        var all = new List<object>(_assetNames.Length);
        if (IsUnloaded)
        {
            Log.Error("AssetBundle {0} is unloaded; cannot load its assets", Name);
            return [];
        }
        foreach (var name in _assetNames)
        {
            var a = Load(_index[name], typeof(object));
            if (a != null) all.Add(a);
        }
        return all.ToArray();
    }

    /// <summary>Loads every asset on the next frame.</summary>
    public AllAssetsOperation LoadAllAssetsAsync() => new(this);

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed;
    /// without, they stay until nothing uses them (see <see cref="Assets.UnloadUnusedAssets"/>).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        Current.Open.Remove(this);
        foreach (var (source, name, load) in _sceneRegistrations) source.Remove(name, load);
        _sceneRegistrations.Clear();
        if (unloadAllLoadedObjects)
            foreach (var a in _loaded.Values) EngineObject.DestroyImmediate(a);
        _loaded.Clear();
        _file.Dispose();
    }

    /// <summary>Closes every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in Current.Open.ToArray()) b.Unload(unloadAllObjects);
    }

    private int Find(string name)
    {
        if (_index.TryGetValue(name, out int i)) return i;
        if (!name.StartsWith(PackageRoot, StringComparison.OrdinalIgnoreCase) && _index.TryGetValue(PackageRoot + name, out i)) return i;
        // A bare file name finds its entry when no other entry of the bundle has the same one.
        return !name.Contains('/') && _byFileName.TryGetValue(name, out i) && i >= 0 ? i : -1;
    }

    private Asset? Load(int entry, Type type)
    {
        var e = _file.Entries[entry];
        var natural = NaturalType(e.Kind);
        Type made;
        if (type == typeof(object) || type.IsAssignableFrom(natural)) made = natural;
        else if (e.Kind is BundleEntryKind.Texture or BundleEntryKind.Sprite && (type == typeof(Texture2D) || type == typeof(Sprite))) made = type;
        else
        {
            Log.Warning("AssetBundle {0}: {1} is a {2}, not a {3}", Name, e.Name, e.Kind, type.Name);
            return null;
        }
        if (e.Kind == BundleEntryKind.Scene)
        {
            Log.Warning("AssetBundle {0}: {1} is a scene; load it through the scene loader", Name, e.Name);
            return null;
        }
        if (_loaded.TryGetValue((entry, made), out var cached) && !cached.IsDestroyed) return cached;
        if (!_decoding.Add((entry, made))) return null;
        Asset? asset;
        try { asset = Decode(entry, e, made); }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or JsonException or InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            Log.Error("AssetBundle {0}: {1} cannot be read: {2}", Name, e.Name, ex.Message);
            return null;
        }
        finally { _decoding.Remove((entry, made)); }
        if (asset == null) return null;
        asset.AssetPath = e.Name;
        _loaded[(entry, made)] = asset;
        Assets.Track(asset);
        return asset;
    }

    private static Type NaturalType(BundleEntryKind kind) => kind switch
    {
        BundleEntryKind.Text => typeof(TextAsset),
        BundleEntryKind.Texture => typeof(Texture2D),
        BundleEntryKind.Sprite => typeof(Sprite),
        BundleEntryKind.Atlas => typeof(SpriteAtlas),
        BundleEntryKind.Audio => typeof(AudioClip),
        BundleEntryKind.Material => typeof(Material),
        BundleEntryKind.Mesh => typeof(Mesh),
        BundleEntryKind.Prefab => typeof(Prefab),
        BundleEntryKind.Scene => typeof(SceneFile),
        BundleEntryKind.Font => typeof(Font),
        BundleEntryKind.Model => typeof(Prefab),
        _ => typeof(object),
    };

    private byte[] Payload(in BundleEntry e) =>
        _file.Read(e) ?? throw new InvalidDataException("its payload is corrupt (checksum mismatch)");

    private Asset? Decode(int entry, BundleEntry e, Type made)
    {
        string shortName = System.IO.Path.GetFileNameWithoutExtension(e.Name);
        switch (e.Kind)
        {
            case BundleEntryKind.Texture or BundleEntryKind.Sprite when made == typeof(Sprite):
                {
                    var texture = (Texture2D?)Load(entry, typeof(Texture2D));
                    if (texture == null) return null;
                    var meta = e.Kind == BundleEntryKind.Sprite ? BundlePayloads.SplitSprite(Payload(e), e.Name).meta : null;
                    return BundlePayloads.Sprite(texture, meta, shortName);
                }
            case BundleEntryKind.Texture or BundleEntryKind.Sprite:
                {
                    var data = Payload(e);
                    var image = e.Kind == BundleEntryKind.Sprite ? BundlePayloads.SplitSprite(data, e.Name).image : data;
                    var t = new Texture2D(1, 1, TextureFormat.RGBA32, shortName);
                    if (!t.LoadImage(image)) throw new InvalidDataException("it is not a PNG or JPEG image");
                    return t;
                }
            case BundleEntryKind.Text:
                return new TextAsset(shortName, Payload(e));
            case BundleEntryKind.Atlas:
                {
                    var json = BundlePayloads.Object(Payload(e), e.Name);
                    var texturePath = json["texture"]?.GetValue<string>() ?? throw new FormatException("the atlas names no texture");
                    int t = Find(BundleNames.Resolve(e.Name, texturePath));
                    if (t < 0) t = Find(texturePath);
                    var texture = t < 0 ? null : (Texture2D?)Load(t, typeof(Texture2D));
                    if (texture == null) throw new InvalidDataException($"its texture {texturePath} is not in the bundle");
                    return SpriteAtlas.Parse(shortName, json, texture);
                }
            case BundleEntryKind.Audio:
                return AudioClip.FromFile(shortName, Payload(e));
            case BundleEntryKind.Material:
                return BundlePayloads.Material(BundlePayloads.Object(Payload(e), e.Name), shortName, new PathResolver(this, e.Name));
            case BundleEntryKind.Mesh:
                return BundlePayloads.Mesh(BundlePayloads.Object(Payload(e), e.Name), shortName);
            case BundleEntryKind.Prefab:
                {
                    var resolver = new PathResolver(this, e.Name);
                    var prefab = Prefab.Parse(shortName, BundlePayloads.Text(Payload(e)), resolver);
                    resolver.Prefetch(prefab.AssetPaths());
                    return prefab;
                }
            case BundleEntryKind.Font:
                return Font.FromBytes(shortName, Payload(e));
            case BundleEntryKind.Model:
                return ModelPrefab.Build(shortName, ModelFile.Read(Payload(e), e.Name), new PathResolver(this, e.Name));
            default:
                return null;
        }
    }

    private SceneFile? LoadScene(int entry)
    {
        if (IsUnloaded) return null;
        var e = _file.Entries[entry];
        try
        {
            var resolver = new PathResolver(this, e.Name);
            var scene = SceneFile.Parse(System.IO.Path.GetFileNameWithoutExtension(e.Name), BundlePayloads.Text(Payload(e)), resolver);
            resolver.Prefetch(scene.AssetPaths());
            return scene;
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or JsonException or InvalidOperationException)
        {
            Log.Error("AssetBundle {0}: scene {1} cannot be read: {2}", Name, e.Name, ex.Message);
            return null;
        }
    }

    // Scenes load by their path or by their file name without extension; a name that an earlier bundle took stays with it.
    private void RegisterScenes()
    {
        if (_scenePaths.Length == 0 || !FrameLoop.Exists) return;
        var loader = FrameLoop.Current.Scenes;
        if (!s_sceneSources.TryGetValue(loader, out var source))
        {
            source = new SceneFileSource();
            s_sceneSources.Add(loader, source);
            loader.AddSource(source);
        }
        foreach (var path in _scenePaths)
        {
            int entry = _index[path];
            Func<SceneFile?> load = () => LoadScene(entry);
            foreach (var name in new[] { path, System.IO.Path.GetFileNameWithoutExtension(path) })
                if (source.Add(name, load)) _sceneRegistrations.Add((source, name, load));
        }
    }

    /// <summary>
    /// Resolves the asset paths of one prefab, scene or material: the assets of this bundle are loaded with the
    /// prefab, so that it still instantiates after the bundle is closed; other paths go to the owner's resolver.
    /// </summary>
    private sealed class PathResolver(AssetBundle bundle, string from) : IAssetResolver, IHoldsAssets
    {
        private readonly Dictionary<string, List<Asset>> _held = new(StringComparer.OrdinalIgnoreCase);

        public IEnumerable<Asset> HeldAssets => _held.Values.SelectMany(static l => l);

        public void Prefetch(IEnumerable<string> paths)
        {
            foreach (var path in paths)
            {
                if (_held.ContainsKey(path)) continue;
                int i = bundle.Find(path);
                if (i < 0) continue;
                var list = new List<Asset>();
                var kind = bundle._file.Entries[i].Kind;
                if (kind == BundleEntryKind.Scene) continue;
                Type[] types = kind is BundleEntryKind.Texture or BundleEntryKind.Sprite ? [typeof(Texture2D), typeof(Sprite)] : [typeof(object)];
                foreach (var t in types)
                    if (bundle.Load(i, t) is { } a) list.Add(a);
                _held[path] = list;
            }
        }

        public object? Resolve(string path, Type type)
        {
            if (_held.TryGetValue(path, out var list))
                foreach (var a in list)
                    if (!a.IsDestroyed && type.IsInstanceOfType(a)) return a;
            if (!bundle.IsUnloaded && bundle.Find(path) is int i and >= 0) return bundle.Load(i, type);
            var outer = bundle.Resolver ?? DefaultResolver;
            if (outer == null) Log.Warning("AssetBundle {0}: {1} names {2}, which is not in the bundle, and no resolver is set", bundle.Name, from, path);
            return outer?.Resolve(path, type);
        }
    }
}
