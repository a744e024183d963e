using Engine;

namespace Game;

/// <summary>Process-wide run-mode flags, build constants and the paths every subsystem reads.</summary>
[LuaBridge.LuaExport]
public static class GameConst
{
    /// <summary>Debug run mode; the boot settles it from its settings.</summary>
    public static bool DebugMode;
    /// <summary>Assets come from bundles; off, the host loads no bundles at all.</summary>
    public static bool AssetbundleMode;
    /// <summary>Bundles may mix with loose assets; reported by the boot, off in the test editor.</summary>
    public static bool AssetbundleMixMode;
    /// <summary>Scripts come from the packed Lua package instead of loose files.</summary>
    public static bool LuaBundleMode;
    /// <summary>The launch runs the hot update against the content server.</summary>
    public static bool UpdateMode;
    /// <summary>The environment, 1 (intranet) to 5, read from ENV.txt; it chooses the content server's folder.</summary>
    public static int NET_ENV;
    /// <summary>The folder of loose Lua sources that the interpreter searches, or nil.</summary>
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

    /// <summary>A timer interval of 1 second; kept for scripts that read it.</summary>
    public const int TimerInterval = 1;
    /// <summary>The game's frame rate, 30; kept for scripts that read it.</summary>
    public const int GameFrameRate = 30;
    /// <summary>The folder of the bundles below the content root: "bundles".</summary>
    public const string AbDirName = "bundles";
    /// <summary>The root of the packaged resources that asset paths are relative to: "Assets/_PkgRes".</summary>
    public const string PkgResDir = "Assets/_PkgRes";
    /// <summary>The folder of plain content files below the content root: "files".</summary>
    public const string FilesDirName = "files";
    /// <summary>The most worker threads the launch allows the thread pool.</summary>
    public const int MaxWorkCnt = 8;
    /// <summary>The widest screen resolution the game asks the device for.</summary>
    public const int MaxScreenWidth = 1920;
    /// <summary>The tallest screen resolution the game asks the device for.</summary>
    public const int MaxScreenHeight = 1080;
    /// <summary>The host's engine version, 1.</summary>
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

    /// <summary>The writable data directory: the device's on a phone, "persistentdata" beside the application data on a desktop.</summary>
    public static string PersistentDataPath => Cached(ref s_persistentDataPath, static () =>
        Device.Current.IsMobile
            ? Device.Current.PersistentDataPath
            : Util.PathCombine(Device.Current.AppDataPath, "..", "persistentdata"));

    /// <summary>The downloaded content: the writable data directory + "/res".</summary>
    public static string DataPath => Cached(ref s_dataPath, static () => PersistentDataPath + "/res");
    /// <summary>The scripts' user data: the writable data directory + "/user".</summary>
    public static string UserPath => Cached(ref s_userPath, static () => PersistentDataPath + "/user");
    /// <summary>The logs: the writable data directory + "/log".</summary>
    public static string LogPath => Cached(ref s_logPath, static () => PersistentDataPath + "/log");
    /// <summary>The folder of the phone's shared storage that the device data files live in.</summary>
    public const string DevicePath = "/storage/emulated/0/tavo/";
    /// <summary>The read-only package data directory.</summary>
    public static string ResPath => Cached(ref s_resPath, static () => Device.Current.PackageDataPath);
    /// <summary>The package's data folder: the package data directory + "/data".</summary>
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
