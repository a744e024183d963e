/*
 * Runs the bundle manager against a live test server to cover preloading, on-demand download, a
 * failed download with a retry, and a file another downloader is already writing. Start prepares
 * every test: it sets the keys, installs the package's and the server's manifests in ConfigManager
 * and runs the manager's initialisation. The tests then request assets, step frames until the
 * callback has added to a list, and check the files, the log and the server's request counts.
 */
using ContentServer;
using Engine;

namespace Game.Tests;

/// <summary>The demo content on the real content server: package bundles preload, a bundle only the server has is fetched when first asked for.</summary>
public class OnDemandBundleTests
{
    /// <summary>
    /// The order matters: keys go into the settings before ReloadSecrets picks them up, and both
    /// manifests are indexed with InitInfo and assigned before Init runs. Using the server's
    /// manifest as the current one, beside the package's own, is what lets the manager know of
    /// ui_main without having its file.
    /// </summary>
    private static AssetbundleManager Start(HotUpdateWorld w)
    {
        // The demo bundles are encrypted with the repository's key, which the engine gets only through the manager.
        var repo = BuildSettings.Load(Path.Combine(HotUpdateWorld.RepoRoot, "settings", "build.json"), new Dictionary<string, string?>());
        BuildSettings.Current.Keys.AssetBundleDecryptKey = repo.Keys.AssetBundleDecryptKey;
        BuildSettings.Current.Keys.AssetBundleKeyOrder = repo.Keys.AssetBundleKeyOrder;
        GameConst.ReloadSecrets();
        AssetBundle.SetAssetBundleDecryptKey("");
        var pkg = ResConfig.LoadFromPath(Path.Combine(GameConst.ResPath, "res.json"));
        pkg.InitInfo();
        var remote = w.RemoteRes();
        remote.InitInfo();
        ConfigManager.Instance.m_PkgRes = pkg;
        ConfigManager.Instance.m_DataRes = remote;
        var manager = AssetbundleManager.Instance;
        var init = manager.StartRoutine(manager.Init());
        w.RunUntil(() => init.IsFinished, what: "bundle manager initialisation");
        // A finished routine may still have failed, so the message and the flag are checked as
        // well.
        Assert.Equal("", manager.m_FailedMsg);
        Assert.True(manager.m_Init);
        return manager;
    }

    [Fact]
    public void Package_bundles_open_with_the_key_set_through_the_engine_lookup_and_preload()
    {
        using var w = new HotUpdateWorld();
        var manager = Start(w);
        // The engine call is logged by name, but the key's text must not appear in any log line.
        Assert.Contains(w.Logs, l => l.text.StartsWith("Call ") && l.text.Contains("SetAssetBundleDecryptKey"));
        Assert.DoesNotContain(w.Logs, l => l.text.Contains(GameConst.AssetBundleDecryptKey));
        Assert.NotNull(manager.GetPreload("ui/login/loginview.prefab", typeof(Prefab)));
        // The permanent bundle stays open after preloading; the other preloaded one is closed.
        Assert.True(manager.m_AssetBundleInfos.ContainsKey("ui_common"));
        Assert.False(manager.m_AssetBundleInfos.ContainsKey("ui_login"));
    }

    [Fact]
    public void A_bundle_neither_installed_nor_shipped_is_downloaded_into_the_data_directory_then_loaded()
    {
        using var w = new HotUpdateWorld();
        var manager = Start(w);
        const string path = "assets/_pkgres/ui/main/mainview.prefab";
        // The bundle key comes from the folders below assets/_pkgres, joined with an underscore:
        // ui/main becomes ui_main. The next two checks establish that the bundle really is absent
        // before the load.
        Assert.Equal("ui_main", manager.AssetPath2AbKey(path));
        Assert.False(File.Exists(w.Data("bundles/ui_main")));
        Assert.False(manager.HasAbExist("ui_main"));

        var got = new List<object?>();
        // True only means the request was accepted; the asset arrives through the callback in a
        // later frame.
        Assert.True(manager.LoadAssetAsync(path, typeof(Prefab), (asset, data) => got.Add(asset), null, null));
        w.RunUntil(() => got.Count == 1, what: "the on-demand load");

        Assert.IsType<Prefab>(got[0]);
        Assert.True(File.Exists(w.Data("bundles/ui_main")));
        Assert.Contains(("Start Download ab, abkey : abkey=ui_main", LogType.Warning), w.Logs);
        Assert.True(w.Server.Log.Count("/assets/bundles/ui_main") > 0);
        // After the download the key resolves to the copy in the data directory.
        Assert.Equal(w.Data("bundles/ui_main"), manager.AbKey2Path("ui_main"));
    }

    [Fact]
    public void A_bundle_the_server_cannot_give_answers_with_null_and_is_tried_afresh_after_closing()
    {
        using var w = new HotUpdateWorld();
        var manager = Start(w);
        // The rule stays active until it is removed below, so repeated requests would fail too.
        var rule = w.Server.Faults.Add("/assets/bundles/ui_main", Fault.NotFound());
        const string path = "assets/_pkgres/ui/main/mainview.prefab";
        var got = new List<object?>();
        manager.LoadAssetAsync(path, typeof(Prefab), (asset, data) => got.Add(asset), null, null);
        w.RunUntil(() => got.Count == 1, what: "the failed load");
        // A failed load still calls back once, with null, so callers are not left waiting.
        Assert.Null(got[0]);
        Assert.True(manager.m_AssetBundleInfos["ui_main"].m_IsError);
        Assert.Contains(w.Logs, l => l.type == LogType.Warning && l.text.StartsWith("Download Ab Error, abkey : abkey=ui_main, error: "));

        w.Server.Faults.Remove(rule);
        // The failed entry stays in m_AssetBundleInfos with its error flag set. It has to be
        // unloaded before the second request, which then starts a new download.
        Assert.True(manager.UnloadAssetBundle(manager.m_AssetBundleInfos["ui_main"], false));
        manager.LoadAssetAsync(path, typeof(Prefab), (asset, data) => got.Add(asset), null, null);
        w.RunUntil(() => got.Count == 2, what: "the second load");
        Assert.IsType<Prefab>(got[1]);
    }

    [Fact]
    public void A_bundle_that_the_patch_queue_is_writing_loads_once_the_queue_has_put_it_in_place()
    {
        using var w = new HotUpdateWorld();
        w.Loop.AddSystem(FramePhase.Input, new LaunchTicks());
        var manager = Start(w);
        var entry = w.RemoteRes().bundles.Single(b => b.name == "ui_main");
        // Only one transfer is stalled, and the queue's request is the first, so the queue holds
        // the file while the manager wants it.
        var hold = w.Server.Faults.Add("/assets/bundles/ui_main", Fault.Stall(), times: 1);
        var ends = new List<bool>();
        var queue = PatchMgr.Instance;
        // The target is the same path the manager would download ui_main to, which is what makes
        // the two collide.
        queue.AddDownLoad(ConfigManager.Instance.GetRemoteUrl("bundles/ui_main"), w.Data("bundles/ui_main"), entry.size, entry.crc);
        queue.OnDownloadOverCallback = ends.Add;
        queue.StartAll();
        // Without this wait the manager might ask first and start the download itself.
        w.RunUntil(() => hold.Stalled.IsCompleted, what: "the queue's held transfer");

        var got = new List<object?>();
        manager.LoadAssetAsync("assets/_pkgres/ui/main/mainview.prefab", typeof(Prefab), (asset, data) => got.Add(asset), null, null);
        // Gives the manager 60 frames to go wrong; it must neither answer nor fail while the file
        // is held.
        w.RunFrames(60);
        Assert.Empty(got);
        Assert.Contains(w.Logs, l => l.text.StartsWith("Download of ") && l.text.EndsWith("ui_main waits: another download writes it"));

        hold.Release();
        w.RunUntil(() => got.Count == 1, what: "the load after the queue's download");
        Assert.IsType<Prefab>(got[0]);
        Assert.Equal([true], ends);
        // One request in total proves that the manager used the queue's file and did not fetch its
        // own copy.
        Assert.Equal(1, w.Server.Log.Count("/assets/bundles/ui_main"));
    }
}
