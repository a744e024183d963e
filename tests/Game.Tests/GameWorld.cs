using Engine;

namespace Game.Tests;

/// <summary>A fresh game process for one test: a headless frame loop on a manual clock, temporary directories, default flags.</summary>
public class GameWorld : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly FrameLoop Loop;
    public readonly string Dir;
    public readonly List<(string text, LogType type)> Logs = new();
    private readonly TextWriter? _console;

    public GameWorld(DevicePlatform platform = DevicePlatform.LinuxDesktop, string? builtinRoot = null, int width = 2340, int height = 1080,
        string? gallery = null, string[]? refusedPermissions = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));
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
            GalleryPath = gallery == null ? "" : Path.Combine(Dir, gallery),
            RefusedPermissions = refusedPermissions,
            SharedStoragePath = Path.Combine(Dir, "shared"),
        };
        Directory.CreateDirectory(profile.WorkingDirectory);
        Loop = new FrameLoop(profile, Clock);
        ResetProcessState();
        Assets.Builtin = new BuiltinResources(builtinRoot);
        _console = Log.Console;
        Log.Console = null;
        Log.FilterLevel = LogType.Info;
        Log.MessageReceived += OnLog;
    }

    private void OnLog(string text, string stack, LogType type) => Logs.Add((text, type));

    /// <summary>The Lua key and signing key of the tests' settings.</summary>
    public const string LuaKey = "kT3xQ9vLm2Pw7Za";

    public bool Logged(string text, LogType? type = null) => Logs.Any(l => l.text == text && (type == null || l.type == type));

    public bool LoggedStart(string prefix, LogType? type = null) => Logs.Any(l => l.text.StartsWith(prefix, StringComparison.Ordinal) && (type == null || l.type == type));

    /// <summary>The writable resource directory of this device.</summary>
    public string DataPath => GameConst.DataPath;

    /// <summary>Writes a file below the data directory and returns its full path.</summary>
    public string WriteData(string relative, string content = "x")
    {
        var path = DataPath + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>Puts the process back to its first state, with the tests' settings and a launch that runs no scripts.</summary>
    public static void ResetProcessState()
    {
        ProcessState.Reset();
        BuildSettings.Current = new BuildSettings
        {
            Servers = new ServerSettings
            {
                IntranetFileServer = "http://intranet.test:8080/httpfile/",
                IntranetAssetServer = "http://intranet.test:8080/assets/",
                ContentServer = "https://cdn.test",
                // Nothing a test does reaches beyond this machine, crash reports included.
                CrashReports = "http://127.0.0.1:9/reports/crash",
            },
            Keys = new KeySettings { LuaKey = LuaKey, PackageSignKey = "0123456789abcdef0123456789abcdef" },
        };
        GameConst.ReloadSecrets();
        LaunchSeam.Current = new LaunchSeam { RunScripts = false };
    }

    public void Step(int frames = 1, float seconds = 1f / 30)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.Step(Clock, seconds);
            // File reads of the package run on worker threads; give them a moment of real time, not game time.
            for (int spin = 0; spin < 200 && Loop.PendingOperations > 0; spin++) Thread.Sleep(1);
        }
    }

    public IEnumerable<string> States => Logs.Where(l => l.text.StartsWith("JumpToState : ")).Select(l => l.text["JumpToState : ".Length..]);

    public virtual void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Log.Console = _console;
        Log.FilterLevel = LogType.Info;
        ResetProcessState();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
