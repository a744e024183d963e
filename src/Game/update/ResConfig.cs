using Engine;

namespace Game;

/// <summary>
/// The resource manifest res.json: every bundle, packed Lua file and plain file of one content version,
/// with lookup tables, local paths, content-server URLs and the difference between two versions.
/// </summary>
public sealed partial class ResConfig
{
    public List<BundleConfig> bundles = new();
    public List<LuaConfig> luas = new();
    public List<FileConfig> files = new();

    private readonly Dictionary<string, BundleConfig> _bundleByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleConfig> _bundleByAsset = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaConfig> _luaByPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FileConfig> _fileByPath = new(StringComparer.Ordinal);
    private readonly List<UpdateFile> _updateFiles = new();

    public ResConfig()
    {
        Log.Info("!! call ResConfig constructor function!");
    }

    /// <summary>Gives the manifest three empty arrays.</summary>
    public void CreateAllList()
    {
        bundles = new List<BundleConfig>();
        luas = new List<LuaConfig>();
        files = new List<FileConfig>();
    }

    /// <summary>Builds the four lookup tables from the arrays; a repeated key keeps its first entry, a refused bundle is left out.</summary>
    public void InitInfo()
    {
        Log.Info("ResConfig InitInfo.");
        _bundleByName.Clear();
        _bundleByAsset.Clear();
        _luaByPath.Clear();
        _fileByPath.Clear();
        _bundleByName.EnsureCapacity(bundles.Count);
        _luaByPath.EnsureCapacity(luas.Count);
        _fileByPath.EnsureCapacity(files.Count);
        int assetCount = 0;
        foreach (var b in bundles) assetCount += b.assets.Count;
        _bundleByAsset.EnsureCapacity(assetCount);

        foreach (var b in bundles)
        {
            if (!b.IsUsable) continue;
            if (!_bundleByName.TryAdd(b.name, b)) Log.Error("[ResConfig] repeated bundle name {0}: the later entry is ignored", b.name);
            foreach (var asset in b.assets)
                if (!_bundleByAsset.TryAdd(asset, b)) Log.Error("[ResConfig] repeated asset {0}: the later entry is ignored", asset);
        }
        foreach (var l in luas)
            if (!_luaByPath.TryAdd(l.path, l)) Log.Error("[ResConfig] repeated Lua path {0}: the later entry is ignored", l.path);
        foreach (var f in files)
            if (!_fileByPath.TryAdd(f.path, f)) Log.Error("[ResConfig] repeated file path {0}: the later entry is ignored", f.path);
    }

    public BundleConfig? GetBundleConfig(string name) => _bundleByName.GetValueOrDefault(name);

    /// <summary>The bundle that holds an asset, or none.</summary>
    public BundleConfig? GetAssetBundleConfig(string assetPath) => _bundleByAsset.GetValueOrDefault(assetPath);

    public LuaConfig? GetLuaConfig(string path) => _luaByPath.GetValueOrDefault(path);

    public FileConfig? GetFileConfig(string path) => _fileByPath.GetValueOrDefault(path);

    /// <summary>The stored name of the file entry with this logical path, or the path itself.</summary>
    public string GetFilePath(string path) => _fileByPath.TryGetValue(path, out var f) ? f.name : path;

    public static string GetLocalPath(BundleConfig b) => GameConst.DataPath + "/" + BundleConst.BundlePath + "/" + b.name;

    public static string GetLocalPath(LuaConfig l) =>
        GameConst.DataPath + "/" + BundleConst.LuaPath + (l.flag == 1 ? "/" : "/patch/") + l.name;

    public static string GetLocalPath(FileConfig f) => GameConst.DataPath + "/" + f.name;

    public static string GetRemoteUrl(BundleConfig b) => ConfigManager.Instance.GetRemoteUrl(BundleConst.BundlePath + "/" + b.name);

    public static string GetRemoteUrl(LuaConfig l) =>
        ConfigManager.Instance.GetRemoteUrl(BundleConst.LuaPath + (l.flag == 1 ? "/" : "/patch/") + l.name);

    public static string GetRemoteUrl(FileConfig f) => ConfigManager.Instance.GetRemoteUrl(f.name);

    public void PrintBundles()
    {
        foreach (var b in bundles) Log.Info(b.ToString());
    }

    public void PrintLuas()
    {
        foreach (var l in luas) Log.Info(l.ToString());
    }

    public void PrintFiles()
    {
        foreach (var f in files) Log.Info(f.ToString());
    }

    public void PrintAll()
    {
        PrintBundles();
        PrintLuas();
        PrintFiles();
    }
}
