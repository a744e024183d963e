using System.Text.Json.Nodes;
using ContentServer;
using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>
/// A fresh install of the demo package on the simulated phone, launched against the real content server on 127.0.0.1,
/// with the package's own update screen, whose buttons the test presses. Game time comes from the manual clock;
/// transfers are real, so steps wait a moment for the network while requests are in flight.
/// </summary>
public sealed class HotUpdateWorld : IDisposable
{
    private static readonly Lazy<string> s_built = new(BuildOnce);

    public readonly ManualClock Clock = new();
    public FrameLoop Loop { get; private set; }
    public readonly string Dir;
    public readonly string ServerRoot;
    public readonly ContentServerHost Server;
    public readonly UpdateScreenDriver Screen = new();
    public SimulatedActivity Activity { get; private set; } = new("orvani", initDelayFrames: 3);
    public readonly List<(string text, LogType type)> Logs = new();
    private readonly TextWriter? _console;
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2? _certificate;
    private readonly DeviceProfile _profile;
    private readonly bool _checkSignature;
    private readonly bool _https;

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return d.FullName;
            throw new DirectoryNotFoundException("repository root");
        }
    }

    // The demo content is built once per test run into a folder of its own, then copied for each world.
    private static string BuildOnce()
    {
        var outDir = Path.Combine(Path.GetTempPath(), "hotupdate-content-" + Guid.NewGuid().ToString("N"));
        var settings = BuildSettings.Load(Path.Combine(RepoRoot, "settings", "build.json"), new Dictionary<string, string?>());
        ContentBuilder.ContentBuild.SigningKey = SigningKey();
        var generated = Path.Combine(outDir, "generated");
        ContentArt.GeneratedContent.Write(generated, Path.Combine(outDir, "art"));
        ContentBuilder.ContentBuild.Run(Path.Combine(RepoRoot, "content"), Path.Combine(outDir, "built"), settings, force: true, generatedDir: generated);
        outDir = Path.Combine(outDir, "built");
        ContentBuilder.ContentBuild.SigningKey = null;
        return outDir;
    }

    public static string SigningKey() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(RepoRoot, "settings", "signing.json")),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!["manifestPrivateKey"]!.GetValue<string>();

    /// <summary>A world whose server also serves HTTPS, with its certificate pinned, when <paramref name="https"/> is set.</summary>
    public HotUpdateWorld(bool checkSignature = false, bool https = false)
    {
        Dir = Path.Combine(Path.GetTempPath(), "hotupdate-" + Guid.NewGuid().ToString("N"));
        ContentBuilder.ContentBuild.CopyTree(Path.Combine(s_built.Value, "package"), Path.Combine(Dir, "package"));
        ServerRoot = Path.Combine(Dir, "server");
        ContentBuilder.ContentBuild.CopyTree(Path.Combine(s_built.Value, "server"), ServerRoot);
        if (https) _certificate = DevelopmentCertificate.Ensure(Path.Combine(Dir, "tls", "server.crt"), Path.Combine(Dir, "tls", "server.key"));
        Server = ContentServerHost.StartAsync(new ContentServerOptions
        {
            Root = ServerRoot,
            HttpsPort = https ? 0 : null,
            Certificate = _certificate,
            ReportFolder = Path.Combine(Dir, "reports"),
        })
            .GetAwaiter().GetResult();

        _profile = new DeviceProfile
        {
            Platform = DevicePlatform.Android,
            ScreenWidth = 2340,
            ScreenHeight = 1080,
            PackageDataPath = Path.Combine(Dir, "package"),
            PersistentDataPath = Path.Combine(Dir, "device"),
            AppDataPath = Path.Combine(Dir, "app"),
        };
        _checkSignature = checkSignature;
        _https = https;
        Loop = StartProcess();
        _console = Log.Console;
        Log.Console = null;
        Log.MessageReceived += OnLog;
    }

    // A fresh process on the same device, package and server, with the start scene's UI root.
    private FrameLoop StartProcess()
    {
        var loop = new FrameLoop(_profile, Clock);
        GameWorld.ResetProcessState();
        var repo = BuildSettings.Load(Path.Combine(RepoRoot, "settings", "build.json"), new Dictionary<string, string?>());
        BuildSettings.Current.Servers.IntranetFileServer = Server.BaseUrl + "/httpfile/";
        BuildSettings.Current.Servers.IntranetAssetServer = Server.BaseUrl + "/assets/";
        BuildSettings.Current.Servers.CrashReports = Server.BaseUrl + "/reports/crash";
        if (_https)
        {
            BuildSettings.Current.Servers.ContentServer = Server.HttpsBaseUrl!;
            BuildSettings.Current.Servers.ContentServerPin = "tls/server.crt";
            BuildSettings.Current.Servers.CrashReports = Server.HttpsBaseUrl + "/reports/crash";
            ContentServerPin.Apply(BuildSettings.Current.Servers, Dir, loop.CertificatePins);
        }
        // The content was packed and encrypted with the repository's keys.
        BuildSettings.Current.Keys = repo.Keys;
        BuildSettings.Current.Keys.ManifestPublicKey = _checkSignature ? repo.Keys.ManifestPublicKey : "";
        GameConst.ReloadSecrets();
        Assets.Builtin = new BuiltinResources(Path.Combine(Dir, "package", "builtin"));
        PhoneJava.CurrentActivity = Activity;
        loop.AddSystem(FramePhase.Input, Activity);
        LaunchSeam.Current = new LaunchSeam { RunScripts = false };
        // The UI root of the start scene, where the launch puts the update screen.
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        new SceneObject("UIRoot", ui: true).Node.SetParent(canvas.Node, false);
        return loop;
    }

    /// <summary>Ends this process and launches the game again on what the last one left on the device.</summary>
    public void Relaunch()
    {
        Activity = new SimulatedActivity("orvani", initDelayFrames: 3);
        Loop = StartProcess();
        Boot();
    }

    private void OnLog(string text, string stack, LogType type) => Logs.Add((text, type));

    /// <summary>The boot object with its scene values, as the start scene has it, in the given environment.</summary>
    public void Boot(int environment = 1)
    {
        var obj = new SceneObject("Main");
        obj.SetActive(false);
        var main = obj.AddComponent<Main>();
        main.m_SdkType = SdkType.orvani;
        main.m_DefaultEnv = environment;
        obj.SetActive(true);
    }

    /// <summary>
    /// Launches with the scripts running under the UI root the start scene provides (returned), in the given
    /// environment, to <see cref="GameManager.State.Playing"/>. From environment 3 on, LOG.txt keeps the log verbose,
    /// as the launcher's --env writes it.
    /// </summary>
    public SceneObject LaunchWithScripts(int environment = 1)
    {
        LaunchSeam.Current = new LaunchSeam();
        var root = SceneObject.Find("UIRoot")!;
        if (environment >= 3)
        {
            Directory.CreateDirectory(GameConst.UserPath);
            File.WriteAllText(GameConst.UserPath + "/LOG.txt", "");
        }
        Boot(environment);
        RunUntil(() => State == GameManager.State.Playing, what: "Playing");
        return root;
    }

    public GameManager.State State => GameManager.HasInstance ? GameManager.Instance.m_CurState : GameManager.State.None;

    /// <summary>Runs frames until the condition holds; fails after the given number of frames.</summary>
    public void RunUntil(Func<bool> done, int maxFrames = 4000, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            Step();
        }
        Assert.Fail($"not reached after {maxFrames} frames: {what ?? "condition"}; state {State}; last log: {string.Join(" | ", Logs.TakeLast(6).Select(l => l.text))}");
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    private void Step()
    {
        Loop.Step(Clock, 1f / 30);
        Screen.Observe();
        // Real transfers need a moment of real time; game time moves only by the manual clock.
        Thread.Sleep(1);
    }

    public string Data(string relative) => Path.Combine(GameConst.DataPath, relative);

    public ResConfig RemoteRes() => ResConfig.LoadFromPath(Path.Combine(ServerRoot, "assets", "res.json"));

    public VersionConfig LocalVersion() => VersionConfig.LoadFromFile(Data("version.json"));

    /// <summary>The "CustomInfo" documents the SDK received, as (action, result).</summary>
    public List<(string action, string result)> Telemetry() => Activity.GameCalls
        .Where(c => c.gameMsg == "CustomInfo")
        .Select(c => JsonNode.Parse(c.data)!)
        .Select(n => (n["extendAction"]!.GetValue<string>(), n["classField"]!.GetValue<string>()))
        .ToList();

    /// <summary>Rewrites the server's version document (every environment's copy is the same file here: the intranet one).</summary>
    public void EditServerVersion(Action<JsonObject> edit)
    {
        var file = Path.Combine(ServerRoot, "assets", "version.json");
        var doc = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        edit(doc);
        File.WriteAllText(file, doc.ToJsonString());
    }

    /// <summary>Adds a file of the given size and type to the server's manifest and tree.</summary>
    public void AddServerFile(string logical, int size, ResFileType type, int seed = 1)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        var stored = "files/" + logical;
        var path = Path.Combine(ServerRoot, "assets", stored);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        var res = RemoteRes();
        res.files.Add(new FileConfig { name = stored, path = logical, size = size, crc = Crc(bytes), restype = (int)type });
        res.SaveToPath(Path.Combine(ServerRoot, "assets", "res.json"));
    }

    /// <summary>Takes the demo's generated music and video out of the server's manifest, for tests that size the update themselves.</summary>
    public void DropDemoMedia()
    {
        var res = RemoteRes();
        res.files.RemoveAll(f => f.path.StartsWith("audio/", StringComparison.Ordinal) && f.path != "audio/theme.bytes" || f.path.StartsWith("video/", StringComparison.Ordinal));
        res.SaveToPath(Path.Combine(ServerRoot, "assets", "res.json"));
    }

    public static string Crc(byte[] bytes)
    {
        using var crc = new CRC32();
        return Convert.ToHexStringLower(crc.ComputeHash(bytes));
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Log.Console = _console;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _certificate?.Dispose();
        GameWorld.ResetProcessState();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
