/*
 * Builds the fixture's small bundles with a key set, then checks the manifests, the key rule, the
 * hot update and the errors. The constructor prepares settings and content, so a test can call
 * Build at once and read the package and server trees below Out. The package stands for an
 * installed version 1 and the server for version 2; ResConfig loads their manifests and
 * AssetBundle opens the bundles. The decrypt key is static, so a test sets it before it opens a
 * bundle. The last test builds the repository's content instead.
 */
using Engine;
using Game;

namespace ContentBuilder.Tests;

public sealed class BundleBuildTests : IDisposable
{
    // The demo's key rule: character i of the key is character Order[i] of the stored text.
    private const string StoredKey = "uVmWoCYPhVVa18hM";
    /// <summary>
    /// Holds each of 0 to 15 once, one for each character of StoredKey: the key starts with
    /// character 1 of the stored text, then 3, then 4.
    /// </summary>
    private static readonly int[] s_order = [1, 3, 4, 11, 7, 15, 12, 0, 5, 2, 8, 10, 9, 14, 6, 13];
    private readonly BuildFixture _f = new();

    public BundleBuildTests()
    {
        _f.Settings.Keys.AssetBundleDecryptKey = StoredKey;
        _f.Settings.Keys.AssetBundleKeyOrder = s_order;
        _f.WriteSmallContent();
        _f.WriteSmallBundles();
    }

    public void Dispose() => _f.Dispose();

    private string Package => Path.Combine(_f.Out, "package");
    private string Server => Path.Combine(_f.Out, "server", "assets");
    private static string Reordered => new(s_order.Select(i => StoredKey[i]).ToArray());

    [Fact]
    public void The_package_holds_the_shipped_bundles_and_the_server_every_bundle_of_version_two()
    {
        _f.Build();
        var package = ResConfig.LoadFromPath(Path.Combine(Package, "res.json"));
        var server = ResConfig.LoadFromPath(Path.Combine(Server, "res.json"));

        // Version 1 without extra (InitDownload) and game (InGame): the bundles that name no
        // restype are the ones that ship.
        Assert.Equal(["base", "old", "ui"], package.bundles.Select(b => b.name));
        // Dependencies stand ahead of the bundles that need them.
        Assert.Equal(["base", "extra", "game", "ui", "shop"], server.bundles.Select(b => b.name));
        // Ids count from 1 in list order and depends holds ids, so p - 1 makes an index: game's 1
        // and 2 lead to base and extra.
        Assert.Equal([1, 2, 3, 4, 5], server.bundles.Select(b => b.id));
        var game = server.bundles[2];
        Assert.Equal(["base", "extra"], game.depends.Select(p => server.bundles[p - 1].name));
        Assert.Equal((int)ResFileType.InGame, game.restype);
        Assert.Equal(["assets/_pkgres/scenes/arena.scene"], game.assets);
        // preload adds 1 and permanent adds 2, so base has 3 and ui, which is only preloaded, has
        // 1.
        Assert.Equal(3, server.bundles[0].flag);
        Assert.Equal(1, server.bundles[3].flag);
        Assert.Equal(["ui"], server.bundles[4].depends.Select(p => server.bundles[p - 1].name));
        Assert.Equal(["assets/_pkgres/ui/base/bg.png"], package.bundles[0].assets);
        Assert.Equal([1], package.bundles[2].depends);
        Assert.False(File.Exists(Path.Combine(Package, "bundles/game")));
        // base is the same in both versions, so both trees must hold the same bytes; a differing
        // checksum would make the hot update fetch it again.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Package, "bundles/base")), File.ReadAllBytes(Path.Combine(Server, "bundles/base")));
    }

    [Fact]
    public void Bundles_open_with_the_reordered_key_and_not_with_the_stored_text()
    {
        _f.Build();
        var path = Path.Combine(Server, "bundles/ui");

        AssetBundle.SetAssetBundleDecryptKey(StoredKey);
        // A key that does not fit shows as null, not as an exception.
        Assert.Null(AssetBundle.LoadFromFile(path));

        AssetBundle.SetAssetBundleDecryptKey(Reordered);
        var ui = AssetBundle.LoadFromFile(path)!;
        var baseBundle = AssetBundle.LoadFromFile(Path.Combine(Server, "bundles/base"))!;
        // The panel's sprite lies in base, so ui gets its resolver before the prefab is loaded.
        ui.Resolver = new BundleResolver(baseBundle);
        var login = ui.LoadAsset<Prefab>("Assets/_PkgRes/UI/Login.prefab")!.Instantiate();

        Assert.Equal("v2", login.Node.GetChild(0).SceneObject.Name);
        var sprite = login.GetComponent<Engine.UI.Image>()!.Sprite!;
        Assert.Equal(new System.Numerics.Vector4(1, 1, 1, 1), sprite.Border);
    }

    [Fact]
    public void The_hot_update_fetches_the_changed_and_new_bundles_and_deletes_the_removed_one()
    {
        _f.Build();
        var installed = ResConfig.LoadFromPath(Path.Combine(Package, "res.json"));
        var remote = ResConfig.LoadFromPath(Path.Combine(Server, "res.json"));
        installed.InitInfo();
        remote.InitInfo();
        // Written after both InitInfo calls, so its deletion must come from GetAllUpdateFiles,
        // which lists the updates and removes stale downloads in one call.
        var stale = Path.Combine(GameConst.DataPath, "bundles/old");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "downloaded before");

        var whole = remote.GetAllUpdateFiles(installed, ResFileType.Optional).Select(u => u.path[(GameConst.DataPath.Length + 1)..]).Where(p => p.StartsWith("bundles/")).ToList();
        // base is unchanged and game is InGame, which lies beyond Optional. The lower InitDownload
        // limit further down drops shop as well.
        Assert.Equal(["bundles/extra", "bundles/ui", "bundles/shop"], whole);
        Assert.False(File.Exists(stale));
        var basic = remote.GetAllUpdateFiles(installed, ResFileType.InitDownload).Select(u => u.path[(GameConst.DataPath.Length + 1)..]).Where(p => p.StartsWith("bundles/"));
        Assert.Equal(["bundles/extra", "bundles/ui"], basic);
    }

    [Fact]
    public void A_new_bundle_key_or_key_rule_rebuilds_and_an_empty_key_stores_bundles_plain()
    {
        _f.Build();
        Assert.True(_f.Build().Skipped);
        // The stored text stays and the reversed order is still a permutation, so the rebuild can
        // only come from the changed rule.
        _f.Settings.Keys.AssetBundleKeyOrder = [.. s_order.Reverse()];
        Assert.False(_f.Build().Skipped);

        _f.Settings.Keys.AssetBundleDecryptKey = "";
        var result = _f.Build();
        Assert.False(result.BundlesEncrypted);
        AssetBundle.SetAssetBundleDecryptKey("");
        Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(Server, "bundles/ui")));
        Assert.Contains("5 bundles", result.Summary("build"));
    }

    /// <summary>
    /// Each row adds or overwrites one file after a good build, and the clue must appear in the
    /// message. For example, ui ships with the package while extra is InitDownload, so ui may not
    /// depend on extra; and base may not depend on ui, because ui already depends on base.
    /// </summary>
    [Theory]
    [InlineData("bundles/ui/bundle.json", "{\"depends\": [\"nowhere\"]}", "does not exist")]
    [InlineData("bundles/base/bundle.json", "{\"depends\": [\"ui\"]}", "cycle")]
    [InlineData("bundles/ui/bundle.json", "{\"depends\": [\"extra\"]}", "delivered later")]
    [InlineData("bundles/ui/bundle.json", "{\"restype\": \"Soon\"}", "not a delivery type")]
    [InlineData("bundles/ui/Textures/x.png", "x", "below Assets/_PkgRes/")]
    [InlineData("bundles/ui/Assets/_PkgRes/UI/movie.mp4", "x", "no bundle entry kind")]
    [InlineData("bundles/ui/Assets/_PkgRes/UI/Login.prefab", "{\"name\": \"L\", \"components\": [{\"fields\": {\"S\": {\"asset\": \"Assets/_PkgRes/UI/none.png\"}}}]}", "none.png")]
    [InlineData("bundles/ui/Assets/_PkgRes/UI/icons.atlas", "{\"texture\": \"icons.png\", \"sprites\": []}", "icons.png")]
    [InlineData("bundles/extra/Assets/_PkgRes/UI/Base/bg.png", "x", "in both")]
    [InlineData("bundles/loose.txt", "x", "no loose files")]
    [InlineData("v2/changes.json", "{\"remove\": [\"bundles/never\"]}", "not in version 1")]
    public void Broken_bundle_sources_fail_the_build_with_a_clear_message(string file, string text, string clue)
    {
        // Leaves a finished tree behind, so the last assertion can show that the failed build kept
        // its manifest.
        _f.Build();
        var before = File.ReadAllText(Path.Combine(Package, "res.json"));
        _f.Write(file, text);

        var e = Assert.ThrowsAny<Exception>(() => _f.Build());

        Assert.True(e is InvalidDataException or FormatException, e.GetType().Name + ": " + e.Message);
        Assert.Contains(clue, e.Message);
        Assert.Equal(before, File.ReadAllText(Path.Combine(Package, "res.json")));
    }

    [Fact]
    public void Every_demo_bundle_opens_and_its_prefabs_and_scenes_build_without_a_warning()
    {
        var result = ContentBuild.Run(BuildFixture.RepositoryContent(), _f.Out, _f.Settings, generatedDir: BuildFixture.RepositoryGenerated());
        var warnings = new List<string>();
        void OnLog(string text, string _, LogType type) { if (type != LogType.Info) warnings.Add(text); }
        Log.MessageReceived += OnLog;
        try
        {
            AssetBundle.SetAssetBundleDecryptKey(Reordered);
            var server = ResConfig.LoadFromPath(Path.Combine(Server, "res.json"));
            // All bundles are opened before an asset is loaded, because an asset may refer to one
            // in another bundle.
            var bundles = server.bundles.Select(b => AssetBundle.LoadFromFile(Path.Combine(Server, "bundles", b.name))!).ToList();
            var resolver = new BundleResolver(bundles.ToArray());
            foreach (var (entry, bundle) in server.bundles.Zip(bundles))
            {
                bundle.Resolver = resolver;
                // Scenes come from GetAllScenePaths and not from the asset names, so they are
                // taken out of the expected list.
                Assert.Equal(entry.assets.Where(a => !a.EndsWith(".scene")), bundle.GetAllAssetNames());
                var all = bundle.LoadAllAssets();
                Assert.Equal(bundle.GetAllAssetNames().Length, all.Length);
                foreach (var prefab in all.OfType<Prefab>()) prefab.Instantiate();
                foreach (var scene in bundle.GetAllScenePaths()) _f.Loop.Scenes.Load(scene);
            }
            Assert.True(result.BundlesEncrypted || string.IsNullOrEmpty(_f.Settings.Keys.AssetBundleDecryptKey));
            Assert.Empty(warnings);
            Assert.NotNull(SceneObject.Find("ArenaGround"));
        }
        finally
        {
            // MessageReceived is static and would hold on to the handler and its list after this
            // test.
            Log.MessageReceived -= OnLog;
        }
    }

    private sealed class BundleResolver(params AssetBundle[] bundles) : IAssetResolver
    {
        public object? Resolve(string path, Type type)
        {
            // The first bundle that has the path answers, even if its LoadAsset gives null; no
            // later one is asked.
            foreach (var b in bundles)
                if (b.Contains(path)) return b.LoadAsset(path, type);
            return null;
        }
    }
}
