using System.Collections;
using System.Diagnostics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// The resource facade: initialises the bundle manager and the Lua store during the launch, builds the shader, emoji and
/// colour tables from two preloaded objects, forwards asset loads in bundle mode, and keeps the scripts' data files.
/// </summary>
[LuaExport]
public sealed class ResourceManager : MonoSingletion<ResourceManager>
{
    public static int TEST_LOAD_FRAME = 1;
    public static string EMOJI_PATH = "Persist/Emoji/EmojiData.prefab";
    public static string SHADER_PATH = "Persist/Shader/ShaderIndex.prefab";
    public static string LUA_PATH = "files/update/data.ab";

    // Scripts may change these; a new launch in the process starts from the values above.
    static ResourceManager()
    {
        var first = (TEST_LOAD_FRAME, EMOJI_PATH, SHADER_PATH, LUA_PATH);
        ProcessState.OnReset(() => (TEST_LOAD_FRAME, EMOJI_PATH, SHADER_PATH, LUA_PATH) = first);
    }

    public SceneObject? m_AniPrefab;
    public ShaderIndex? m_ShaderIndex;
    public readonly Dictionary<string, Shader> m_ShaderDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, EmojiData.EmojiInfo> m_EmojiDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> m_ColorDict1 = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> m_ColorDict2 = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> m_ColorDict3 = new(StringComparer.Ordinal);
    public LuaScript luaScript = LuaLoader.Store;
    public bool m_Init;
    public string m_FailedMsg = "";
    public LuaFunction? m_LanguageFunc;

    protected override void OnCreated() => SpriteAtlas.AtlasRequested += OnAtlasRequested;

    protected override void OnDestroyed() => SpriteAtlas.AtlasRequested -= OnAtlasRequested;

    /// <summary>Answers the engine's late request for an atlas from the bundles; an atlas the manifest lacks is left unanswered.</summary>
    private void OnAtlasRequested(string tag, Action<SpriteAtlas?> callback)
    {
        Log.Error("Start AtlasRequested Atlas " + tag + ". ");
        string path = string.Format("Permament/SpriteAtlas/{0}.spriteatlas", tag);
        if (!GameConst.AssetbundleMode || !AssetbundleManager.Instance.HasAsset(path))
        {
            Log.Error("Load Atlas Error " + path + " not in configs!");
            return;
        }
        LoadAssetAsync(path, typeof(SpriteAtlas), static (asset, data) => ((Action<SpriteAtlas?>)data!)(asset as SpriteAtlas), null, callback);
    }

    public IEnumerator Init()
    {
        m_Init = false;
        m_FailedMsg = "";
        GameManager.Instance.SetProgress(0, Util.DS("key_2"));
        if (GameConst.AssetbundleMode)
        {
            var abm = AssetbundleManager.Instance;
            yield return abm.Init();
            if (!abm.m_Init)
            {
                m_FailedMsg = abm.m_FailedMsg;
                yield break;
            }
        }
        HandleEmojiData();
        if (m_FailedMsg.Length > 0) yield break;
        HandleShaderIndex();
        if (m_FailedMsg.Length > 0) yield break;
        yield return HandleLuaBytes();
        if (m_FailedMsg.Length == 0) m_Init = true;
    }

    public IEnumerator HandleLuaBytes()
    {
        if (!GameConst.LuaBundleMode) yield break;
        var watch = Stopwatch.StartNew();
        yield return luaScript.LoadLua();
        m_FailedMsg = luaScript.m_FailedMsg;
        Log.Info("DateTime costed for HandleLuaBytes is: {0}ms", watch.ElapsedMilliseconds);
        yield return null;
    }

    // A preloaded template is made into an inactive object once, so its component can be read.
    private SceneObject? Preloaded(string path)
    {
        var found = GetPreload(path, typeof(object));
        if (found is SceneObject o) return o;
        if (found is not Prefab prefab) return null;
        var obj = prefab.Instantiate();
        obj.SetActive(false);
        obj.SurviveSceneLoads();
        return obj;
    }

    public void HandleShaderIndex()
    {
        if (Preloaded(SHADER_PATH) is not SceneObject obj)
        {
            Log.Error("HandleShaderIndex Error!!!!");
            return;
        }
        m_ShaderIndex = obj.GetComponent<ShaderIndex>();
        m_ShaderDict.Clear();
        if (m_ShaderIndex == null) return;
        foreach (var s in m_ShaderIndex.m_List)
            if (s != null) m_ShaderDict[s.Name] = s;
    }

    public void HandleEmojiData()
    {
        if (Preloaded(EMOJI_PATH) is SceneObject obj && obj.GetComponent<EmojiData>() is { } data) SetEmojiData(data);
    }

    public void SetEmojiData(EmojiData data)
    {
        m_AniPrefab = data.m_AniPrefab;
        m_EmojiDict.Clear();
        foreach (var e in data.m_Data) m_EmojiDict[e.m_Key] = e;
        Fill(m_ColorDict1, data.m_Colors1);
        Fill(m_ColorDict2, data.m_Colors2);
        Fill(m_ColorDict3, data.m_Colors3);
    }

    private static void Fill(Dictionary<string, string> table, EmojiData.ColorInfo[] list)
    {
        table.Clear();
        foreach (var c in list) table[c.m_Key] = "<color=#" + Util.ColorToHex(c.m_Color.ToColor()).ToLowerInvariant() + ">";
    }

    public byte[]? GetLuaBytes(string name) => luaScript.RequireLua(name);
    public Shader? GetShader(string name) => m_ShaderDict.GetValueOrDefault(name);
    public string? GetColorInfo1(string key) => m_ColorDict1.GetValueOrDefault(key);
    public string? GetColorInfo2(string key) => m_ColorDict2.GetValueOrDefault(key);
    public EmojiData.EmojiInfo? GetEmojiInfo(string key) => m_EmojiDict.GetValueOrDefault(key);

    /// <summary>The scripts' translation of a text key; the key itself before scripts set a translator.</summary>
    public string GetLanguageText(string key) => m_LanguageFunc?.Invoke<string, string>(key) ?? key;

    /// <summary>
    /// In bundle mode the bundle manager loads it; otherwise nothing happens and no callback runs. Scripts may pass no
    /// type, which asks for the asset as it is stored.
    /// </summary>
    public void LoadAssetAsync(string path, Type? type, Action<object?, object?>? sharpFunc, LuaFunction? luaFunc, object? data)
    {
        if (GameConst.AssetbundleMode) AssetbundleManager.Instance.LoadAssetAsync(path, type ?? typeof(object), sharpFunc, luaFunc, data);
    }

    public object? GetPreload(string path, Type type) => GameConst.AssetbundleMode ? AssetbundleManager.Instance.GetPreload(path, type) : null;

    [LuaHide]
    public void SetPreload(string path, object obj)
    {
        if (GameConst.AssetbundleMode) AssetbundleManager.Instance.SetPreload(path, obj);
    }

    [LuaHide]
    public void ClearPreload(string path)
    {
        if (GameConst.AssetbundleMode) AssetbundleManager.Instance.ClearPreload(path);
    }

    // The data files are the scripts' own: a bad path or no bytes is logged and the script goes on, it never gets an error.
    public byte[]? LoadData(string? path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path!) : null; }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    public void SaveData(string? path, byte[]? bytes)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(path);
            ArgumentNullException.ThrowIfNull(bytes);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e) { Log.Error(e.Message); }
    }

    public void RemovePath(string? path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path!, true); }
        catch (Exception e) { Log.Error(e.Message); }
    }

    public void RemoveFile(string? path)
    {
        try { if (File.Exists(path)) File.Delete(path!); }
        catch (Exception e) { Log.Error(e.Message); }
    }

    // No relative path names no file; it never stands for the whole directory.
    private static string? User(string? relative) => relative == null ? null : Util.PathCombine(GameConst.UserPath, relative);
    // The phone's shared storage lives in a folder of the device profile.
    private static string? DeviceFile(string? relative) => relative == null ? null : Device.Current.MapPath(Util.PathCombine(GameConst.DevicePath, relative));

    public byte[]? LoadUserData(string? path) => LoadData(User(path));
    public void SaveUserData(string? path, byte[]? bytes) => SaveData(User(path), bytes);
    public void RemoveUserPath(string? path) => RemovePath(User(path));
    public void RemoveUserFile(string? path) => RemoveFile(User(path));
    public byte[]? LoadDeviceData(string? path) => LoadData(DeviceFile(path));
    public void SaveDeviceData(string? path, byte[]? bytes) => SaveData(DeviceFile(path), bytes);
    public void RemoveDevicePath(string? path) => RemovePath(DeviceFile(path));
    public void RemoveDeviceFile(string? path) => RemoveFile(DeviceFile(path));

    public object? EditorLoadAsset(string path, Type type) => null;
    public void EditorLoadAssetAsync(string path, Type type, Action<object?, object?>? sharpFunc, LuaFunction? luaFunc, object? data) { }
}
