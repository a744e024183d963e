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
    /// <summary>Frames a test load waits; kept for scripts that read it, the host does not use it.</summary>
    public static int TEST_LOAD_FRAME = 1;
    /// <summary>The preloaded object whose emoji data fills the emoji and colour tables.</summary>
    public static string EMOJI_PATH = "Persist/Emoji/EmojiData.prefab";
    /// <summary>The preloaded object whose shader index fills the shader table.</summary>
    public static string SHADER_PATH = "Persist/Shader/ShaderIndex.prefab";
    /// <summary>The Lua package's path below the content root; kept for scripts that read it.</summary>
    public static string LUA_PATH = "files/update/data.ab";

    // Scripts may change these; a new launch in the process starts from the values above.
    static ResourceManager()
    {
        var first = (TEST_LOAD_FRAME, EMOJI_PATH, SHADER_PATH, LUA_PATH);
        ProcessState.OnReset(() => (TEST_LOAD_FRAME, EMOJI_PATH, SHADER_PATH, LUA_PATH) = first);
    }

    /// <summary>The template of animated emoji, from the emoji data.</summary>
    public SceneObject? m_AniPrefab;
    /// <summary>The shader index read from the preloaded shader object, or nil.</summary>
    public ShaderIndex? m_ShaderIndex;
    /// <summary>Shaders by name, from the shader index.</summary>
    public readonly Dictionary<string, Shader> m_ShaderDict = new(StringComparer.Ordinal);
    /// <summary>Emoji by key, from the emoji data.</summary>
    public readonly Dictionary<string, EmojiData.EmojiInfo> m_EmojiDict = new(StringComparer.Ordinal);
    /// <summary>The first colour table: key to an opening colour tag, from the emoji data.</summary>
    public readonly Dictionary<string, string> m_ColorDict1 = new(StringComparer.Ordinal);
    /// <summary>The second colour table: key to an opening colour tag, from the emoji data.</summary>
    public readonly Dictionary<string, string> m_ColorDict2 = new(StringComparer.Ordinal);
    /// <summary>The third colour table: key to an opening colour tag, from the emoji data; rich text uses it.</summary>
    public readonly Dictionary<string, string> m_ColorDict3 = new(StringComparer.Ordinal);
    /// <summary>The store of the packed Lua sources.</summary>
    public LuaScript luaScript = LuaLoader.Store;
    /// <summary>True once the launch's initialisation of resources succeeded.</summary>
    public bool m_Init;
    /// <summary>The first failure of that initialisation, or empty.</summary>
    public string m_FailedMsg = "";
    /// <summary>The scripts' translator of text keys, called by GetLanguageText; set by scripts.</summary>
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

    /// <summary>The launch's routine: opens the bundle manager in bundle mode, then reads the emoji data, the shaders and the Lua package.</summary>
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

    /// <summary>A routine that loads the Lua package in Lua bundle mode; a failure goes to m_FailedMsg.</summary>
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

    /// <summary>Fills the shader table from the preloaded shader index; logs an error when it is missing.</summary>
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

    /// <summary>Fills the emoji and colour tables from the preloaded emoji data, when it is there.</summary>
    public void HandleEmojiData()
    {
        if (Preloaded(EMOJI_PATH) is SceneObject obj && obj.GetComponent<EmojiData>() is { } data) SetEmojiData(data);
    }

    /// <summary>Fills the emoji and colour tables from this emoji data, replacing what they held.</summary>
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

    /// <summary>The source of a packed Lua module by name, or nil.</summary>
    public byte[]? GetLuaBytes(string name) => luaScript.RequireLua(name);
    /// <summary>A shader by name, or nil.</summary>
    public Shader? GetShader(string name) => m_ShaderDict.GetValueOrDefault(name);
    /// <summary>The opening colour tag of a key in the first colour table, or nil.</summary>
    public string? GetColorInfo1(string key) => m_ColorDict1.GetValueOrDefault(key);
    /// <summary>The opening colour tag of a key in the second colour table, or nil.</summary>
    public string? GetColorInfo2(string key) => m_ColorDict2.GetValueOrDefault(key);
    /// <summary>An emoji by key, or nil.</summary>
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

    /// <summary>A preloaded asset by path in bundle mode, or nil.</summary>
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
    /// <summary>The bytes of a file, or nil when it is missing or unreadable (logged).</summary>
    public byte[]? LoadData(string? path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path!) : null; }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Writes the bytes to a file, making its folder; a failure is logged.</summary>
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

    /// <summary>Deletes a folder with everything in it; a failure is logged.</summary>
    public void RemovePath(string? path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path!, true); }
        catch (Exception e) { Log.Error(e.Message); }
    }

    /// <summary>Deletes a file; a failure is logged.</summary>
    public void RemoveFile(string? path)
    {
        try { if (File.Exists(path)) File.Delete(path!); }
        catch (Exception e) { Log.Error(e.Message); }
    }

    // No relative path names no file; it never stands for the whole directory.
    private static string? User(string? relative) => relative == null ? null : Util.PathCombine(GameConst.UserPath, relative);
    // The phone's shared storage lives in a folder of the device profile.
    private static string? DeviceFile(string? relative) => relative == null ? null : Device.Current.MapPath(Util.PathCombine(GameConst.DevicePath, relative));

    /// <summary>The bytes of a file in the user folder, or nil.</summary>
    public byte[]? LoadUserData(string? path) => LoadData(User(path));
    /// <summary>Writes a file in the user folder.</summary>
    public void SaveUserData(string? path, byte[]? bytes) => SaveData(User(path), bytes);
    /// <summary>Deletes a folder in the user folder.</summary>
    public void RemoveUserPath(string? path) => RemovePath(User(path));
    /// <summary>Deletes a file in the user folder.</summary>
    public void RemoveUserFile(string? path) => RemoveFile(User(path));
    /// <summary>The bytes of a file in the device's shared storage, or nil.</summary>
    public byte[]? LoadDeviceData(string? path) => LoadData(DeviceFile(path));
    /// <summary>Writes a file in the device's shared storage.</summary>
    public void SaveDeviceData(string? path, byte[]? bytes) => SaveData(DeviceFile(path), bytes);
    /// <summary>Deletes a folder in the device's shared storage.</summary>
    public void RemoveDevicePath(string? path) => RemovePath(DeviceFile(path));
    /// <summary>Deletes a file in the device's shared storage.</summary>
    public void RemoveDeviceFile(string? path) => RemoveFile(DeviceFile(path));

    /// <summary>The editor's direct asset load; always nil in this host.</summary>
    public object? EditorLoadAsset(string path, Type type) => null;
    /// <summary>The editor's direct asynchronous load; does nothing in this host.</summary>
    public void EditorLoadAssetAsync(string path, Type type, Action<object?, object?>? sharpFunc, LuaFunction? luaFunc, object? data) { }
}
