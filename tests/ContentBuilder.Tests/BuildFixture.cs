/*
 * Gives a test its own content folder and build output below the temp folder, and points the
 * game's process-wide settings, paths and log at them. The constructor sets that shared state and
 * Dispose puts it back, so a fixture must be disposed before the next one is made. In between, a
 * test fills Content with the Write methods, calls Build and reads the trees below Out. Version 1
 * lies directly in Content; version 2 lies below v2/ and holds only what differs.
 */
using Engine;
using Game;

namespace ContentBuilder.Tests;

/// <summary>A temporary folder with content to build, an output folder, demo settings and a headless frame loop for the game's paths.</summary>
internal sealed class BuildFixture : IDisposable
{
    public const string LuaKey = "Zp8qW3eR5tY7uI9";

    public readonly string Dir = Path.Combine(Path.GetTempPath(), "content-builder-" + Guid.NewGuid().ToString("N"));
    public readonly string Content;
    public readonly string Out;
    public readonly FrameLoop Loop;
    public readonly BuildSettings Settings = new()
    {
        Servers = new ServerSettings
        {
            IntranetFileServer = "http://127.0.0.1:18080/httpfile/",
            IntranetAssetServer = "http://127.0.0.1:18080/assets/",
            ContentServer = "https://127.0.0.1:18443",
        },
        Keys = new KeySettings { LuaKey = LuaKey },
    };
    private readonly TextWriter? _console;

    public BuildFixture()
    {
        Content = Path.Combine(Dir, "content");
        Out = Path.Combine(Dir, "build");
        Directory.CreateDirectory(Content);
        // PackageDataPath is the build's own package folder, so the game code sees what Build
        // wrote as its installed package.
        Loop = new FrameLoop(new DeviceProfile
        {
            Platform = DevicePlatform.Android,
            PersistentDataPath = Path.Combine(Dir, "device"),
            PackageDataPath = Path.Combine(Out, "package"),
            AppDataPath = Path.Combine(Dir, "app"),
        }, new ManualClock());
        // Log.Console is static, so the writer found here is kept for Dispose to put back.
        _console = Log.Console;
        Log.Console = null;
        BuildSettings.Current = Settings;
        GameConst.ResetPaths();
        GameConst.NET_ENV = 1;
        ConfigManager.Instance.m_PkgVersion = null;
    }

    /// <summary>Writes a content file; a leading "v2/" puts it into the second version.</summary>
    public string Write(string relative, string text)
    {
        // Overwrites a file that is already there, which lets a test swap one document of the
        // small content for a broken one.
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Only the last number varies: Version(2) reads back as 1.0.2. Doubled braces give single ones
    /// in the interpolated text.
    /// </summary>
    public static string Version(int res) =>
        $"{{\"Game\":\"qm\",\"MainVersion\":1,\"BuildVersion\":0,\"ResVersoin\":{res},\"ForceVersion\":\"0.0.1\",\"AltVersion\":\"0.0.1\",\"InnerVersion\":\"9.9.9\",\"PkgInfos\":[]}}";

    /// <summary>A small content with one change of every kind.</summary>
    public void WriteSmallContent()
    {
        Write("version.json", Version(1));
        Write("gjb.json", "{\"key_6\":[{\"chinese\":\"正在检查版本…\",\"english\":\"Checking version…\"}]}");
        Write("config.json", "{\"fullpkg\":\"0\",\"hide_plate\":\"1\"}");
        Write("info.json", "{\"protocol_list\":[]}");
        Write("onlineupdate.txt", "notice 1");
        // The entry for a single file wins over its folder's: init/special.txt is Optional while
        // init/a.txt is InitDownload. Files below base/ match no entry and take the default.
        Write("restype.json", "{\"default\":\"BuildIn\",\"files\":{\"init/\":\"InitDownload\",\"opt/\":\"Optional\",\"game/\":\"InGame\",\"init/special.txt\":\"Optional\"}}");
        Write("lua/main.lua", "print('main')");
        Write("lua/ui/login.lua", "return 'v1'");
        Write("lua/ui/same.lua", "return 'same'");
        Write("files/base/kept.txt", "kept");
        Write("files/base/changed.txt", "old");
        Write("files/base/removed.txt", "gone in v2");
        Write("files/init/a.txt", "init");
        Write("files/init/special.txt", "special");
        Write("files/opt/b.txt", "optional");
        Write("files/game/c.txt", "in game");
        Write("builtin/Update/UpdateView.prefab.json", "{}");
        Write("v2/version.json", Version(2));
        Write("v2/changes.json", "{\"remove\":[\"files/base/removed.txt\"]}");
        Write("v2/lua/ui/login.lua", "return 'v2'");
        Write("v2/lua/ui/shop.lua", "return 'shop'");
        Write("v2/files/base/changed.txt", "new and longer");
        Write("v2/files/base/added.txt", "added");
        Write("v2/onlineupdate.txt", "notice 2");
    }

    /// <summary>Bundles with one change of every kind: a changed one, a new one, a removed one, and one of each delivery type.</summary>
    public void WriteSmallBundles()
    {
        const string root = "bundles/";
        Write(root + "base/bundle.json", "{\"preload\": true, \"permanent\": true}");
        WriteBytes(root + "base/Assets/_PkgRes/UI/Base/bg.png", Png(4));
        Write(root + "base/Assets/_PkgRes/UI/Base/bg.sprite.json", "{\"border\": [1, 1, 1, 1]}");
        Write(root + "ui/bundle.json", "{\"preload\": true, \"depends\": [\"base\"]}");
        Write(root + "ui/Assets/_PkgRes/UI/Login.prefab", Panel("v1"));
        Write(root + "extra/bundle.json", "{\"restype\": \"InitDownload\", \"depends\": [\"base\"]}");
        Write(root + "extra/Assets/_PkgRes/Extra/notes.txt", "extra");
        Write(root + "game/bundle.json", "{\"restype\": \"InGame\", \"depends\": [\"base\", \"extra\"]}");
        Write(root + "game/Assets/_PkgRes/Scenes/Arena.scene", "{\"roots\": [{\"name\": \"Ground\"}]}");
        Write(root + "old/bundle.json", "{}");
        Write(root + "old/Assets/_PkgRes/Old/old.txt", "old");
        // Only the prefab is replaced; the bundle.json of version 1 still gives ui its preload
        // flag in version 2.
        Write("v2/bundles/ui/Assets/_PkgRes/UI/Login.prefab", Panel("v2"));
        Write("v2/bundles/shop/bundle.json", "{\"restype\": \"Optional\", \"depends\": [\"ui\"]}");
        Write("v2/bundles/shop/Assets/_PkgRes/Shop/prices.json", "{\"gems\": 6}");
        // Replaces the changes.json of WriteSmallContent, so this method must run second; the
        // files entry is repeated because it would be lost otherwise.
        Write("v2/changes.json", "{\"remove\":[\"files/base/removed.txt\", \"bundles/old\"]}");
    }

    /// <summary>
    /// The title becomes the name of the only child, where a test can tell v1 from v2. The sprite
    /// path leads into the base bundle, so the bundle that holds the panel must depend on base.
    /// </summary>
    public static string Panel(string title) =>
        "{\"name\": \"Login\", \"rect\": {}, \"components\": [{\"type\": \"Engine.UI.Image\", \"fields\": {\"Sprite\": {\"asset\": \"Assets/_PkgRes/UI/Base/bg.png\"}}}], " +
        "\"children\": [{\"name\": \"" + title + "\", \"rect\": {}}]}";

    public static byte[] Png(int size)
    {
        var t = new Texture2D(size, size);
        // A fixed pattern, equal on each run; the cast keeps the low eight bits, so index 37 would
        // give 259 - 256 = 3.
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = (byte)(i * 7);
        return t.EncodeToPng();
    }

    public void WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public BuildResult Build(bool force = false) => ContentBuild.Run(Content, Out, Settings, force);

    /// <summary>The repository's own content folder.</summary>
    private static readonly Lazy<string> s_generated = new(() =>
    {
        // Lazy runs this once per process and keeps a thrown exception too, so a failed generation
        // is not retried. The folder lies outside Dir, so Dispose leaves it for later tests.
        var dir = Path.Combine(Path.GetTempPath(), "generated-content-" + Guid.NewGuid().ToString("N"));
        ContentArt.GeneratedContent.Write(dir, Path.Combine(dir, "art"));
        return dir;
    });

    /// <summary>The models, sounds, videos, map scenes and their art that the content tools make for the repository's content, made once per test run.</summary>
    public static string RepositoryGenerated() => s_generated.Value;

    public static string RepositoryContent()
    {
        // Climbs from the test binaries towards the root; both files must be present, so a content
        // folder alone does not end the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")) && File.Exists(Path.Combine(content, "version.json"))) return content;
        }
        throw new DirectoryNotFoundException("the repository's content folder was not found");
    }

    public void Dispose()
    {
        Log.Console = _console;
        BuildSettings.Current = new BuildSettings();
        GameConst.ReloadSecrets();
        // Tests leave the bundles they open loaded; this releases them before the next test.
        AssetBundle.UnloadAllAssetBundles(true);
        AssetBundle.SetAssetBundleDecryptKey("");
        GameConst.ResetPaths();
        GameConst.NET_ENV = 1;
        ConfigManager.Instance.m_PkgVersion = null;
        // A folder still in use must not fail a test that passed, so an IOException leaves it
        // behind; other exceptions surface.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
