using System.Collections;
using System.Diagnostics;
using System.Reflection;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// Turns asset paths into loaded assets through the manifest's bundles: opens or downloads bundles within a load
/// window, preloads the launch bundles and closes bundles that stayed idle.
/// </summary>
[LuaBridge.LuaExport]
public sealed class AssetbundleManager : MonoSingletion<AssetbundleManager>
{
    /// <summary>Idle checks per <see cref="m_AbCycle"/>.</summary>
    public static float CHECK_SPLIT = 4;

    // Scripts may change it; a new launch in the process starts from the value above.
    static AssetbundleManager()
    {
        float first = CHECK_SPLIT;
        ProcessState.OnReset(() => CHECK_SPLIT = first);
    }

    private const string PreloadPrefix = "assets/_pkgres/";
    private const int PreloadInFlight = 10;

    private static readonly ObjectPool<LoadAssetRequest> s_RequestCache = new(NewRequest, ResetRequest);
    private static readonly ObjectPool<AssetBundleInfo> s_AbiCache = new(NewAbi, ResetAbi);

    /// <summary>The manifest's bundles by key.</summary>
    public readonly Dictionary<string, AbConfig> m_AbConfigs = new(StringComparer.Ordinal);
    /// <summary>The manifest's assets by path, each naming its bundle.</summary>
    public readonly Dictionary<string, AssetConfig> m_AssetConfigs = new(StringComparer.Ordinal);
    /// <summary>The records of the bundles open or in work, by key.</summary>
    public readonly Dictionary<string, AssetBundleInfo> m_AssetBundleInfos = new(StringComparer.Ordinal);
    /// <summary>The bundle records waiting for a slot of the load window.</summary>
    public readonly Queue<AssetBundleInfo> m_AbTasks = new();
    /// <summary>The load window's slots: the record each works on, or nil.</summary>
    public readonly List<AssetBundleInfo?> m_TaskWindows = new();
    /// <summary>The preloaded assets by path; they stay loaded while they are here.</summary>
    public readonly Dictionary<string, object> m_PreloadAssets = new(StringComparer.Ordinal);
    /// <summary>Seconds a bundle stays open without use before it is closed.</summary>
    public float m_AbCycle = 60;
    /// <summary>The game time of the next check for idle bundles.</summary>
    public float m_NextCheckTime;
    /// <summary>True once the manifest is read and the launch bundles are preloaded.</summary>
    public bool m_Init;
    /// <summary>Why Init failed; "" when it did not.</summary>
    public string m_FailedMsg = "";

    private int _winSize;
    private readonly List<AssetBundleInfo> _idle = new();

    /// <summary>The most slots the load window can have; far more bundles in work at once than any device opens well.</summary>
    public const int MaxWinSize = 256;

    /// <summary>
    /// How many slots of the load window take new work; raising it adds slots, lowering it never removes any. A script's
    /// value beyond <see cref="MaxWinSize"/> is taken as that many (a slot list of billions would exhaust the memory).
    /// </summary>
    public int WinSize
    {
        get => _winSize;
        set
        {
            if (value > MaxWinSize) Log.Warning("WinSize {0} is more than {1} slots; the window keeps {1}", value, MaxWinSize);
            _winSize = Math.Min(value, MaxWinSize);
            while (m_TaskWindows.Count < _winSize) m_TaskWindows.Add(null);
        }
    }

    protected override void OnCreated()
    {
        Util.BundleAssetLister = HasAsset;
        // Prefabs name assets of the bundles they depend on; those are open (or preloaded) by the time they instantiate.
        Engine.AssetBundle.DefaultResolver = new DependencyResolver(this);
    }

    /// <summary>Finds an asset that a bundle's prefab names in another bundle: an open one, else the preloaded assets.</summary>
    private sealed class DependencyResolver(AssetbundleManager owner) : IAssetResolver
    {
        public object? Resolve(string path, Type type)
        {
            string lower = path.ToLowerInvariant();
            if (owner.m_AssetConfigs.TryGetValue(lower, out var config) && owner.m_AssetBundleInfos.TryGetValue(config.ab, out var record)
                && record.m_AssetBundle is { IsUnloaded: false } bundle && bundle.LoadAsset(lower, type) is { } asset)
                return asset;
            var preloaded = owner.GetPreload(lower.StartsWith(PreloadPrefix, StringComparison.Ordinal) ? lower[PreloadPrefix.Length..] : lower, type);
            if (preloaded == null) Log.Warning("{0} is in no open bundle", path);
            return preloaded;
        }
    }

    protected override void OnUpdate()
    {
        UpdateTask();
        if (m_Init) UpdateUnload();
    }

    /// <summary>Reads the manifest, sets the decryption key and preloads the launch bundles.</summary>
    public IEnumerator Init()
    {
        Log.Info("Cache path is {0}", GameConst.DataPath + "/" + BundleConst.BundlePath);
        SetDecryptKey();
        var watch = Stopwatch.StartNew();
        m_Init = false;
        m_FailedMsg = "";
        WinSize = 8;
        SetProgress(0, Util.DS("key_2"));
        yield return InitResConfig();
        if (m_FailedMsg.Length > 0) yield break;
        yield return PreloadAssets();
        if (m_FailedMsg.Length > 0) yield break;
        m_Init = true;
        WinSize = 16;
        Log.Info("AssetbundleManager Init Done. Cost : " + watch.Elapsed.TotalSeconds);
    }

    // Engine builds without the setter read bundles as stored.
    private static void SetDecryptKey()
    {
        var type = typeof(EngineObject).Assembly.GetType("Engine.AssetBundle");
        var method = type?.GetMethod("SetAssetBundleDecryptKey", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
        if (method == null) return;
        Log.Info("Call " + method);
        method.Invoke(null, [GameConst.AssetBundleDecryptKey]);
    }

    private static void SetProgress(float progress, string text)
    {
        if (GameManager.HasInstance) GameManager.Instance.SetProgress(progress, text);
    }

    /// <summary>Builds the bundle and asset tables from the current manifest; a failure sets <see cref="m_FailedMsg"/>.</summary>
    public IEnumerator InitResConfig()
    {
        Log.Info("[AssetbundleManager]: InitResConfig. ");
        m_AbConfigs.Clear();
        m_AssetConfigs.Clear();
        try
        {
            var res = ConfigManager.Instance.m_DataRes ?? ConfigManager.Instance.m_PkgRes
                ?? throw new InvalidOperationException("no resource manifest");
            BuildTables(res.bundles ?? throw new InvalidDataException("the manifest has no bundle list"));
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            m_AbConfigs.Clear();
            m_AssetConfigs.Clear();
            m_FailedMsg = Util.DecodeText("HandleAbConfig Failed : {0}", e.Message);
        }
        yield return null;
    }

    private void BuildTables(List<BundleConfig> bundles)
    {
        foreach (var entry in bundles)
        {
            if (entry == null) throw new InvalidDataException("the bundle list has an empty entry");
            if (!entry.IsUsable) continue;
            var depends = new List<string>();
            foreach (var p in entry.depends ?? throw new InvalidDataException("bundle " + entry.name + " has no depends list"))
            {
                if (p < 1 || p > bundles.Count)
                    throw new InvalidDataException($"bundle {entry.name} depends on position {p}, outside 1..{bundles.Count}");
                var target = bundles[p - 1] ?? throw new InvalidDataException("the bundle list has an empty entry");
                // A refused bundle is never loaded; the bundle goes on without it, as it does after a failed dependency.
                if (!target.IsUsable)
                {
                    Log.Error("[AssetbundleManager] bundle {0} depends on the refused entry at position {1}; the dependency is left out", entry.name, p);
                    continue;
                }
                // A position written twice is one dependency, not two counts to wait for.
                if (!depends.Contains(target.name)) depends.Add(target.name);
            }
            m_AbConfigs[entry.name] = new AbConfig
            {
                m_Key = entry.name,
                m_Name = entry.name,
                m_Flag = entry.flag,
                m_Size = entry.size,
                m_CRC = entry.crc ?? "",
                m_ResType = entry.restype,
                m_Depends = depends.ToArray(),
            };
        }
        var dependents = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var config in m_AbConfigs.Values)
            foreach (var dep in config.m_Depends)
            {
                if (!dependents.TryGetValue(dep, out var set)) dependents[dep] = set = new List<string>();
                if (!set.Contains(config.m_Key)) set.Add(config.m_Key);
            }
        foreach (var config in m_AbConfigs.Values)
            config.m_Dependents = dependents.TryGetValue(config.m_Key, out var set) ? set.ToArray() : [];
        CheckNoCycle();
        foreach (var entry in bundles)
        {
            if (!entry.IsUsable) continue;
            foreach (var path in entry.assets ?? throw new InvalidDataException("bundle " + entry.name + " has no asset list"))
                m_AssetConfigs[path] = new AssetConfig(path, entry.name);
        }
    }

    // A cycle would make record creation and unloading recurse forever; walked without recursion so long chains are fine.
    private void CheckNoCycle()
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<(string key, int next)>();
        foreach (var root in m_AbConfigs.Keys)
        {
            if (state.ContainsKey(root)) continue;
            state[root] = 1;
            stack.Push((root, 0));
            while (stack.Count > 0)
            {
                var (key, next) = stack.Pop();
                var depends = m_AbConfigs[key].m_Depends;
                if (next >= depends.Length)
                {
                    state[key] = 2;
                    continue;
                }
                stack.Push((key, next + 1));
                var dep = depends[next];
                if (!state.TryGetValue(dep, out int s))
                {
                    state[dep] = 1;
                    stack.Push((dep, 0));
                }
                else if (s == 1) throw new InvalidDataException($"bundle dependency cycle through {dep} (from {key})");
            }
        }
    }

    private IEnumerator PreloadAssets()
    {
        Log.Info("Start PreloadAssets...");
        var list = new List<string>();
        foreach (var config in m_AbConfigs.Values)
            if ((config.m_Flag & AbConfig.AB_PRELOAD) != 0) list.Add(config.m_Key);
        Log.Info("Need preload {0} abs", list.Count);
        var completed = new HashSet<string>(StringComparer.Ordinal);
        int started = 0;
        while (completed.Count < list.Count)
        {
            if (m_FailedMsg.Length > 0) yield break;
            while (started < completed.Count + PreloadInFlight && started < list.Count)
                StartRoutine(PreloadOne(list[started++], completed));
            int finished = completed.Count;
            SetProgress(list.Count == 0 ? 1 : (float)finished / list.Count, Util.DS("key_1", finished, list.Count));
            yield return null;
        }
        foreach (var key in list)
            if (m_AssetBundleInfos.TryGetValue(key, out var record)) UnloadAssetBundle(record, false);
        Engine.Assets.UnloadUnusedAssets();
        Log.Info("PreloadAssets Done");
    }

    private IEnumerator PreloadOne(string key, HashSet<string> completed)
    {
        var record = CheckLoadAssetBundle(key);
        while (record != null && !record.m_IsAbDone) yield return null;
        var bundle = record?.m_AssetBundle;
        if (bundle == null)
        {
            m_FailedMsg = "Preload assets error : can't load " + key;
            yield break;
        }
        var names = bundle.GetAllAssetNames();
        var all = bundle.LoadAllAssetsAsync();
        yield return all;
        var assets = all.AllAssets;
        if (assets == null || assets.Length != names.Length)
        {
            m_FailedMsg = "Preload assets error, assets number error : " + bundle.Name;
            yield break;
        }
        for (int i = 0; i < names.Length; i++) SetPreload(names[i].Replace(PreloadPrefix, ""), assets[i]);
        completed.Add(key);
    }

    /// <summary>Queues one asset load; both callbacks later get (asset or null, user value). False for a path the manifest lacks.</summary>
    public bool LoadAssetAsync(string assetPath, Type assetType, Action<object?, object?>? sharpFunc, LuaFunction? luaFunc, object? data)
    {
        var key = AssetPath2AbKey(assetPath);
        if (key.Length == 0)
        {
            luaFunc?.Dispose();
            return false;
        }
        var request = s_RequestCache.New();
        request.m_AssetPath = assetPath;
        request.m_Type = assetType ?? typeof(object);
        request.m_SharpFunc = sharpFunc;
        request.m_LuaFunc = luaFunc;
        request.m_Data = data;
        if (!m_AssetBundleInfos.TryGetValue(key, out var record))
        {
            record = CheckLoadAssetBundle(key);
            if (record == null)
            {
                s_RequestCache.Store(request);
                return false;
            }
        }
        record.m_Request.Add(request);
        Enqueue(record);
        return true;
    }

    private void Enqueue(AssetBundleInfo record)
    {
        if (record.m_InWork) return;
        record.m_InWork = true;
        m_AbTasks.Enqueue(record);
    }

    /// <summary>The bundle's record, made and queued with those of its dependencies when absent; null for an unknown key.</summary>
    [LuaHide]
    public AssetBundleInfo? CheckLoadAssetBundle(string abKey)
    {
        if (m_AssetBundleInfos.TryGetValue(abKey, out var existing)) return existing;
        if (!m_AbConfigs.TryGetValue(abKey, out var config))
        {
            Log.Error(abKey + " not found!");
            return null;
        }
        int pending = 0;
        foreach (var dep in config.m_Depends)
        {
            var depRecord = CheckLoadAssetBundle(dep);
            if (depRecord != null && !depRecord.m_IsAbDone) pending++;
        }
        var record = s_AbiCache.New();
        record.m_Init = true;
        record.m_AbKey = abKey;
        record.m_DepCnt = pending;
        record.m_IsPermanent = config.IsPermanent;
        record.m_Size = config.m_Size;
        record.m_CRC = config.m_CRC;
        m_AssetBundleInfos[abKey] = record;
        Enqueue(record);
        return record;
    }

    private void UpdateTask()
    {
        for (int i = 0; i < m_TaskWindows.Count; i++)
        {
            var slot = m_TaskWindows[i];
            if (slot == null && i < _winSize && m_AbTasks.Count > 0)
            {
                slot = m_AbTasks.Dequeue();
                m_TaskWindows[i] = slot;
            }
            if (slot == null) continue;
            bool finished;
            try { finished = slot.Update(this); }
            catch (Exception e)
            {
                // A broken record must not hold its slot for ever nor stop the others.
                Log.Exception(e);
                slot.m_IsError = slot.m_IsAbDone = true;
                finished = true;
            }
            if (finished)
            {
                slot.m_InWork = false;
                // UnloadAllAssetBundles may have emptied the window from inside a callback.
                if (i < m_TaskWindows.Count && m_TaskWindows[i] == slot) m_TaskWindows[i] = null;
            }
        }
    }

    private void UpdateUnload()
    {
        if (Clock.Time < m_NextCheckTime) return;
        m_NextCheckTime = Clock.Time + (CHECK_SPLIT > 0 ? m_AbCycle / CHECK_SPLIT : m_AbCycle);
        float now = Clock.UnscaledTime;
        foreach (var record in m_AssetBundleInfos.Values)
            if (!record.m_IsPermanent && record.m_UnloadTime > 0 && record.m_UnloadTime < now) _idle.Add(record);
        foreach (var record in _idle)
            if (record.m_Init) UnloadAssetBundle(record, false);
        _idle.Clear();
    }

    /// <summary>True when the manifest knows the asset path.</summary>
    public bool HasAsset(string assetPath) => m_AssetConfigs.ContainsKey(assetPath);

    /// <summary>The key of the bundle that holds the asset; "" (logged in bundle mode) when the manifest lacks it.</summary>
    public string AssetPath2AbKey(string assetPath)
    {
        if (m_AssetConfigs.TryGetValue(assetPath, out var config)) return config.ab;
        if (GameConst.AssetbundleMode) Log.Error("AssetPath2AbKey Error : {0}", assetPath);
        return "";
    }

    /// <summary>The asset's name inside its bundle; "" (logged in bundle mode) when the manifest lacks it.</summary>
    public string AssetPath2AssetName(string assetPath)
    {
        if (m_AssetConfigs.TryGetValue(assetPath, out var config)) return config.name;
        if (GameConst.AssetbundleMode) Log.Error("AssetPath2AssetName Error : {0}", assetPath);
        return "";
    }

    /// <summary>The file a bundle opens from: its downloaded copy, else the package's; "" (logged) for an unknown key.</summary>
    public string AbKey2Path(string abKey)
    {
        if (!m_AbConfigs.TryGetValue(abKey, out var config))
        {
            Log.Error(abKey + " not found!");
            return "";
        }
        return config.InPackage ? config.PackagePath : config.DataPath;
    }

    [LuaHide]
    public string AbKey2Name(string abKey) => m_AbConfigs.TryGetValue(abKey, out var config) ? config.m_Name : "";

    /// <summary>True when a bundle can be opened without a download: a downloaded copy exists or the package ships it.</summary>
    public bool HasAbExist(string abKey) => m_AbConfigs.TryGetValue(abKey, out var config) && config.HasExist;

    /// <summary>Makes the next question about the bundle look at the disk again, after it was downloaded.</summary>
    public void ReCheckAbExist(string abKey)
    {
        if (m_AbConfigs.TryGetValue(abKey, out var config)) config.ReCheck();
    }

    /// <summary>Lets the records of bundles that wait on this one go on; runs for failed bundles too.</summary>
    public void NotifyAbLoaded(string abKey)
    {
        if (!m_AbConfigs.TryGetValue(abKey, out var config)) return;
        foreach (var dependent in config.m_Dependents)
            if (m_AssetBundleInfos.TryGetValue(dependent, out var record) && record.m_DepCnt > 0) record.m_DepCnt--;
    }

    /// <summary>Stores an object under the path and keeps it loaded; an older one there is let go.</summary>
    public void SetPreload(string path, object obj)
    {
        if (m_PreloadAssets.TryGetValue(path, out var old) && old is Asset oldAsset) Engine.Assets.Unpin(oldAsset);
        m_PreloadAssets[path] = obj;
        // "Release unused assets" would otherwise destroy what only this table holds.
        if (obj is Asset asset) Engine.Assets.Pin(asset);
    }

    /// <summary>The object stored under the path, else under its lower-case form (then kept under the path too); the type does not filter.</summary>
    public object? GetPreload(string path, Type? type = null)
    {
        if (m_PreloadAssets.TryGetValue(path, out var obj)) return obj;
        if (!m_PreloadAssets.TryGetValue(path.ToLowerInvariant(), out obj)) return null;
        SetPreload(path, obj);
        return obj;
    }

    /// <summary>Removes the object stored under the path, and under its lower-case form, and lets it go.</summary>
    public void ClearPreload(string path)
    {
        RemovePreload(path);
        RemovePreload(path.ToLowerInvariant());
    }

    private void RemovePreload(string path)
    {
        if (m_PreloadAssets.Remove(path, out var obj) && obj is Asset asset) Engine.Assets.Unpin(asset);
    }

    /// <summary>
    /// Closes the bundle and, first, its idle dependents. False, changing nothing of this bundle, when it is permanent,
    /// still loading, has pending requests or a dependent refuses.
    /// </summary>
    public bool UnloadAssetBundle(AssetBundleInfo record, bool unloadAll)
    {
        if (record == null || !record.m_Init || record.m_IsPermanent || !record.m_IsAbDone || !record.IsRequstDone || record.m_InWork)
            return false;
        if (m_AbConfigs.TryGetValue(record.m_AbKey, out var config))
            foreach (var dependent in config.m_Dependents)
                if (m_AssetBundleInfos.TryGetValue(dependent, out var depRecord) && !UnloadAssetBundle(depRecord, false))
                    return false;
        record.m_AssetBundle?.Unload(unloadAll);
        m_AssetBundleInfos.Remove(record.m_AbKey);
        RecycleAssetBundleInfo(record);
        return true;
    }

    /// <summary>Closes the bundle that holds the asset, as UnloadAssetBundle does; false when unknown or refused.</summary>
    public bool UnloadAssetBundleByAssetPath(string assetPath, bool unloadAll)
    {
        if (!m_AssetConfigs.TryGetValue(assetPath, out var config)) return false;
        return m_AssetBundleInfos.TryGetValue(config.ab, out var record) && UnloadAssetBundle(record, unloadAll);
    }

    /// <summary>Closes every bundle with its loaded objects and forgets all state; no work runs until <see cref="Init"/> again.</summary>
    public void UnloadAllAssetBundles()
    {
        foreach (var record in m_AssetBundleInfos.Values)
        {
            record.m_AssetBundle?.Unload(true);
            if (record.downloadFile != null && !record.downloadFile.IsDone()) record.downloadFile.Stop();
            record.m_Init = false;
        }
        m_AbTasks.Clear();
        m_TaskWindows.Clear();
        m_AssetBundleInfos.Clear();
        m_AbConfigs.Clear();
        m_AssetConfigs.Clear();
        foreach (var obj in m_PreloadAssets.Values)
            if (obj is Asset asset) Engine.Assets.Unpin(asset);
        m_PreloadAssets.Clear();
    }

    /// <summary>A new empty load request.</summary>
    public static LoadAssetRequest NewRequest() => new();

    /// <summary>Clears a load request for reuse.</summary>
    public static void ResetRequest(LoadAssetRequest request) => request.Reset();

    /// <summary>A new empty bundle record.</summary>
    public static AssetBundleInfo NewAbi() => new();

    /// <summary>Clears a bundle record for reuse.</summary>
    public static void ResetAbi(AssetBundleInfo record) => record.Reset();

    /// <summary>Returns a load request to the pool that load calls take from.</summary>
    public static void RecycleRequst(LoadAssetRequest request) => s_RequestCache.Store(request);

    /// <summary>Returns a bundle record to the pool that new records are taken from.</summary>
    public static void RecycleAssetBundleInfo(AssetBundleInfo record) => s_AbiCache.Store(record);
}
