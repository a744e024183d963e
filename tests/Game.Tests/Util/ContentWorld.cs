/*
 * Gives a content test a game of its own on a temporary directory. The constructor builds a device
 * profile there, creates the player on a manual clock, puts the static settings in a known state
 * through Reset, and only then starts to collect log messages. Tests put files in place with
 * WriteData, move time with Step and search the messages with Logged or LoggedStart. The settings,
 * flags and log hooks are static and so shared by the whole process, which is why Dispose has to
 * run.
 */
using Engine;

namespace Game.Tests;

/// <summary>
/// A fresh process for the content tests: a headless player on a manual clock over temporary directories,
/// demo settings, and the flags and caches these tests touch put back afterwards.
/// </summary>
public sealed class ContentWorld : IDisposable
{
    public const string LuaKey = "kT3xQ9vLm2Pw7Za";

    public readonly ManualClock Clock = new();
    public readonly Player Player;
    public readonly string Dir;
    public readonly List<(string text, LogType type)> Logs = new();
    private readonly TextWriter? _console;

    public ContentWorld(DevicePlatform platform = DevicePlatform.LinuxDesktop, int width = 1280, int height = 720)
    {
        Dir = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        var profile = new DeviceProfile
        {
            Platform = platform,
            ScreenWidth = width,
            ScreenHeight = height,
            PersistentDataPath = Path.Combine(Dir, "persistent"),
            AppDataPath = Path.Combine(Dir, "app", "Assets"),
            PackageDataPath = Path.Combine(Dir, "package"),
            WorkingDirectory = Path.Combine(Dir, "work"),
        };
        Directory.CreateDirectory(profile.WorkingDirectory);
        Player = new Player(profile, Clock);
        Reset();
        // The console writer is kept so that Dispose can put it back. The subscription comes after
        // Reset, so Logs holds nothing from the setup.
        _console = Log.Console;
        Log.Console = null;
        Log.MessageReceived += OnLog;
    }

    private void OnLog(string text, string stack, LogType type) => Logs.Add((text, type));

    public bool Logged(string text, LogType? type = null) => Logs.Any(l => l.text == text && (type == null || l.type == type));

    /// <summary>
    /// Ordinal comparison keeps the match independent of the culture; a null type accepts a message
    /// of any level.
    /// </summary>
    public bool LoggedStart(string prefix, LogType? type = null) => Logs.Any(l => l.text.StartsWith(prefix, StringComparison.Ordinal) && (type == null || l.type == type));

    /// <summary>The writable resource directory of this device.</summary>
    public string DataPath => GameConst.DataPath;

    /// <summary>Writes a file below the data directory and returns its full path.</summary>
    public string WriteData(string relative, string content = "x")
    {
        // A relative name such as "a/b.txt" may name folders that do not exist yet, so they are
        // made before the write.
        var path = DataPath + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// Runs at both ends of a world's life, so neither an earlier test nor this one leaves its
    /// flags to the next.
    /// </summary>
    private static void Reset()
    {
        BuildSettings.Current = new BuildSettings
        {
            Servers = new ServerSettings
            {
                IntranetFileServer = "http://intranet.test:8080/httpfile/",
                IntranetAssetServer = "http://intranet.test:8080/assets/",
                ContentServer = "https://cdn.test",
            },
            Keys = new KeySettings { LuaKey = LuaKey, PackageSignKey = "0123456789abcdef0123456789abcdef" },
        };
        // Has to follow the new BuildSettings, since the secrets are taken from the current
        // settings.
        GameConst.ReloadSecrets();
        GameConst.AssetbundleMode = true;
        GameConst.UpdateMode = true;
        GameConst.LuaBundleMode = true;
        GameConst.NET_ENV = 1;
        GameConst.ResetPaths();
        ConfigManager.Reset();
        Util.ResetScreenFit();
        Util.BundleAssetLister = null;
        Util.ProjectName = "qm";
        Main.Instance = null;
        Assets.Builtin = new BuiltinResources(null);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Player.Step(Clock, 1f / 30);
    }

    public void Dispose()
    {
        // Unsubscribing first keeps messages from the Reset below out of Logs.
        Log.MessageReceived -= OnLog;
        Log.Console = _console;
        Reset();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
