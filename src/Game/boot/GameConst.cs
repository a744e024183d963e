using Engine;

namespace Game;

/// <summary>Process-wide run-mode flags, build constants and the paths every subsystem reads.</summary>
[LuaBridge.LuaExport]
public static class GameConst
{
    public static bool DebugMode;
    public static bool AssetbundleMode;
    public static bool AssetbundleMixMode;
    public static bool LuaBundleMode;
    public static bool UpdateMode;
    public static int NET_ENV;
    public static string? LuaPath;

    static GameConst()
    {
        ResetRunModes();
        ProcessState.OnReset(() =>
        {
            ResetRunModes();
            ResetPaths();
            ReloadSecrets();
        });
    }

    // The run modes before the boot component settles them from the switch files.
    private static void ResetRunModes()
    {
        DebugMode = false;
        AssetbundleMode = true;
        AssetbundleMixMode = false;
        LuaBundleMode = true;
        UpdateMode = true;
        NET_ENV = 1;
        LuaPath = null;
    }

    /// <summary>The stored text behind <see cref="AssetBundleDecryptKey"/>; a build setting.</summary>
    public static string _AssetBundleDecryptKey = BuildSettings.Current.Keys.AssetBundleDecryptKey;

    /// <summary>Signs request URLs; a build setting.</summary>
    public static string PackageSignKey = BuildSettings.Current.Keys.PackageSignKey;

    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AbDirName = "bundles";
    public const string PkgResDir = "Assets/_PkgRes";
    public const string FilesDirName = "files";
    public const int MaxWorkCnt = 8;
    public const int MaxScreenWidth = 1920;
    public const int MaxScreenHeight = 1080;
    public const int EngineVersion = 1;

    /// <summary>The bundle decryption key: the stored characters reordered by the build's position rule.</summary>
    public static string AssetBundleDecryptKey => ReorderKey(_AssetBundleDecryptKey, BuildSettings.Current.Keys.AssetBundleKeyOrder);

    internal static string ReorderKey(string stored, int[] order)
    {
        if (string.IsNullOrEmpty(stored) || order.Length != stored.Length) return stored ?? "";
        var chars = new char[stored.Length];
        for (int i = 0; i < chars.Length; i++)
        {
            int from = order[i];
            chars[i] = from >= 0 && from < stored.Length ? stored[from] : stored[i];
        }
        return new string(chars);
    }

    /// <summary>Re-reads the secrets after the settings changed (the launcher and tests call it).</summary>
    public static void ReloadSecrets()
    {
        _AssetBundleDecryptKey = BuildSettings.Current.Keys.AssetBundleDecryptKey;
        PackageSignKey = BuildSettings.Current.Keys.PackageSignKey;
    }

    private static string? s_persistentDataPath, s_dataPath, s_userPath, s_logPath, s_resPath, s_filePath;

    // Each path is computed on first use and kept; an empty kept value is computed again.
    private static string Cached(ref string? slot, Func<string> compute)
    {
        if (string.IsNullOrEmpty(slot)) slot = compute();
        return slot;
    }

    public static string PersistentDataPath => Cached(ref s_persistentDataPath, static () =>
        Device.Current.IsMobile
            ? Device.Current.PersistentDataPath
            : Util.PathCombine(Device.Current.AppDataPath, "..", "persistentdata"));

    public static string DataPath => Cached(ref s_dataPath, static () => PersistentDataPath + "/res");
    public static string UserPath => Cached(ref s_userPath, static () => PersistentDataPath + "/user");
    public static string LogPath => Cached(ref s_logPath, static () => PersistentDataPath + "/log");
    public const string DevicePath = "/storage/emulated/0/tavo/";
    public static string ResPath => Cached(ref s_resPath, static () => Device.Current.PackageDataPath);
    public static string FilePath => Cached(ref s_filePath, static () => Util.PathCombine(Device.Current.PackageDataPath, "data"));

    /// <summary>Forgets the kept paths, for a new device (tests, profile switch).</summary>
    public static void ResetPaths() => s_persistentDataPath = s_dataPath = s_userPath = s_logPath = s_resPath = s_filePath = null;

    /// <summary>The content folder of the current environment; computed on every use.</summary>
    public static string PackageUrl
    {
        get
        {
            var servers = BuildSettings.Current.Servers;
            if (NET_ENV == 1) return servers.IntranetFileServer + Util.ProjectName + "/" + Util.PlatformName;
            return servers.ContentServer + "/" + Util.ProjectName + EnvSuffix(NET_ENV) + Util.PlatformName;
        }
    }

    internal static string EnvSuffix(int env) => env switch
    {
        2 => "_devtest/",
        4 => "_jptest/",
        5 => "_channeltest/",
        _ => "_openbeta/",
    };
}
