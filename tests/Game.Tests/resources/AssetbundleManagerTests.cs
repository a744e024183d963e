using Engine;

namespace Game.Tests;

public class AssetbundleManagerTests
{
    private static List<(string? text, object? data)> Results(BundleWorld w, out Action<object?, object?> callback)
    {
        var results = new List<(string? text, object? data)>();
        callback = (asset, data) => results.Add((BundleWorld.Text(asset), data));
        return results;
    }

    [Fact]
    public void Launch_preloads_through_eight_slots_then_the_window_grows_to_sixteen()
    {
        using var w = new BundleWorld();
        for (int i = 0; i < 14; i++) w.Add("pre" + i, AbConfig.AB_PRELOAD);
        w.Install();
        int most = 0;
        w.RunInit(() => most = Math.Max(most, w.BusySlots()));

        Assert.Equal("", w.Manager.m_FailedMsg);
        Assert.True(w.Manager.m_Init);
        Assert.Equal(8, most);
        Assert.Equal(16, w.Manager.WinSize);
        Assert.Equal(16, w.Manager.m_TaskWindows.Count);
        Assert.True(w.Logged("Need preload 14 abs"));
        Assert.True(w.Logged("PreloadAssets Done"));
    }

    [Theory]
    [InlineData(30, 16)]
    [InlineData(5, 5)]
    public void After_launch_at_most_sixteen_bundles_are_in_work(int bundles, int expectedBusy)
    {
        using var w = new BundleWorld();
        for (int i = 0; i < bundles; i++) w.Add("b" + i);
        w.Install();
        w.RunInit();
        Assert.True(w.Logged("Need preload 0 abs"));
        Assert.True(w.Logged("PreloadAssets Done"));
        var results = Results(w, out var callback);
        for (int i = 0; i < bundles; i++)
            Assert.True(w.Manager.LoadAssetAsync(BundleWorld.AssetOf("b" + i), typeof(TextAsset), callback, null, i));
        int most = 0;
        w.RunUntil(() =>
        {
            most = Math.Max(most, w.BusySlots());
            return results.Count == bundles;
        });
        Assert.Equal(expectedBusy, most);
        Assert.Equal(Enumerable.Range(0, bundles).Select(i => BundleWorld.AssetOf("b" + i)), results.OrderBy(r => (int)r.data!).Select(r => r.text));
    }

    [Fact]
    public void Shrinking_the_window_keeps_the_slots_and_only_the_first_ones_take_new_work()
    {
        using var w = new BundleWorld();
        for (int i = 0; i < 40; i++) w.Add("b" + i);
        w.Install();
        w.RunInit();
        var results = Results(w, out var callback);
        for (int i = 0; i < 40; i++) w.Manager.LoadAssetAsync(BundleWorld.AssetOf("b" + i), typeof(TextAsset), callback, null, i);
        w.Step();
        Assert.Equal(16, w.BusySlots());

        w.Manager.WinSize = 4;
        var emptied = new bool[16];
        w.RunUntil(() =>
        {
            for (int i = 4; i < 16; i++)
            {
                if (w.Manager.m_TaskWindows[i] == null) emptied[i] = true;
                else Assert.False(emptied[i], $"slot {i} took new work after the window shrank");
            }
            Assert.True(w.BusySlots() <= 16);
            return results.Count == 40;
        });
        Assert.Equal(16, w.Manager.m_TaskWindows.Count);
        Assert.All(emptied[4..], Assert.True);
    }

    [Fact]
    public void Dependencies_queue_ahead_and_a_failed_one_does_not_block_its_dependent()
    {
        using var w = new BundleWorld();
        w.Add("broken");
        w.Add("shared");
        w.Add("view", depends: ["broken", "shared"]);
        w.Install();
        File.WriteAllBytes(w.PackageBundles + "/broken", [1, 2, 3, 4, 5]);
        w.RunInit();
        var results = Results(w, out var callback);

        w.Manager.LoadAssetAsync(BundleWorld.AssetOf("view"), typeof(TextAsset), callback, null, "v");
        Assert.Equal(["broken", "shared", "view"], w.Manager.m_AbTasks.Select(r => r.m_AbKey));
        Assert.Equal(2, w.Manager.m_AssetBundleInfos["view"].m_DepCnt);

        w.RunUntil(() => results.Count == 1);
        Assert.Equal((BundleWorld.AssetOf("view"), (object?)"v"), results[0]);
        Assert.True(w.Manager.m_AssetBundleInfos["broken"].m_IsError);
        Assert.NotNull(w.Manager.m_AssetBundleInfos["shared"].m_AssetBundle);
        Assert.True(w.LoggedStart("!! LoadAb Failed : abkey=broken, path=", LogType.Error));
    }

    [Fact]
    public void A_failed_bundle_answers_its_request_with_null()
    {
        using var w = new BundleWorld();
        w.Add("broken");
        w.Install();
        File.WriteAllBytes(w.PackageBundles + "/broken", [9, 9, 9]);
        w.RunInit();
        var results = Results(w, out var callback);
        w.Manager.LoadAssetAsync(BundleWorld.AssetOf("broken"), typeof(TextAsset), callback, null, 7);
        w.RunUntil(() => results.Count == 1);
        Assert.Equal((null, (object?)7), results[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_loads_of_one_idle_bundle_in_one_frame_queue_it_once_and_answer_in_order(bool asyncMode)
    {
        LoadAssetRequest.ASYNC_MODE = asyncMode;
        try { TwoLoadsInOneFrame(); }
        finally { LoadAssetRequest.ASYNC_MODE = true; }
    }

    private static void TwoLoadsInOneFrame()
    {
        using var w = new BundleWorld();
        w.Add("ui", files: ["a.txt", "b.txt"]);
        w.Install();
        w.RunInit();
        var results = Results(w, out var callback);
        w.Manager.LoadAssetAsync(BundleWorld.AssetOf("ui"), typeof(TextAsset), callback, null, 0);
        w.RunUntil(() => results.Count == 1);
        var record = w.Manager.m_AssetBundleInfos["ui"];
        Assert.True(record.IsRequstDone);
        Assert.Empty(w.Manager.m_AbTasks);

        w.Manager.LoadAssetAsync(BundleWorld.AssetOf("ui", "b.txt"), typeof(TextAsset), callback, null, 1);
        w.Manager.LoadAssetAsync(BundleWorld.AssetOf("ui", "a.txt"), typeof(TextAsset), callback, null, 2);
        Assert.Single(w.Manager.m_AbTasks);
        Assert.Equal(2, record.m_Request.Count);

        w.RunUntil(() => results.Count == 3);
        Assert.Equal([(BundleWorld.AssetOf("ui", "b.txt"), (object?)1), (BundleWorld.AssetOf("ui", "a.txt"), 2)], results.Skip(1));
        Assert.Same(record, w.Manager.m_AssetBundleInfos["ui"]);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_fails_only_its_own_request()
    {
        using var w = new BundleWorld();
        w.Add("ui", files: ["a.txt", "b.txt"]);
        w.Install();
        w.RunInit();
        var results = Results(w, out var callback);
        w.Manager.LoadAssetAsync(BundleWorld.AssetOf("ui", "a.txt"), typeof(TextAsset), (_, _) => throw new InvalidOperationException("boom"), null, null);
        w.Manager.LoadAssetAsync(BundleWorld.AssetOf("ui", "b.txt"), typeof(TextAsset), callback, null, "b");
        w.RunUntil(() => results.Count == 1);
        Assert.Equal(BundleWorld.AssetOf("ui", "b.txt"), results[0].text);
        Assert.Contains(w.Logs, l => l.type == LogType.Error && l.text.Contains("boom"));
        Assert.True(w.Manager.m_AssetBundleInfos["ui"].IsRequstDone);
    }

    [Fact]
    public void UnloadAssetBundle_refuses_a_bundle_with_a_pending_request()
    {
        using var w = new BundleWorld();
        w.Add("ui");
        w.Install();
        w.RunInit();
        var results = Results(w, out var callback);
        w.Manager.LoadAssetAsync(BundleWorld.AssetOf("ui"), typeof(TextAsset), callback, null, null);
        w.RunUntil(() => w.Manager.m_AssetBundleInfos["ui"].m_IsAbDone);
        var record = w.Manager.m_AssetBundleInfos["ui"];
        var bundle = record.m_AssetBundle!;
        Assert.False(record.IsRequstDone);

        Assert.False(w.Manager.UnloadAssetBundle(record, true));
        Assert.Same(record, w.Manager.m_AssetBundleInfos["ui"]);
        Assert.False(bundle.IsUnloaded);
        Assert.Single(record.m_Request);

        w.RunUntil(() => results.Count == 1);
        Assert.NotNull(results[0].text);
        Assert.True(w.Manager.UnloadAssetBundle(record, true));
        Assert.True(bundle.IsUnloaded);
        Assert.False(w.Manager.m_AssetBundleInfos.ContainsKey("ui"));
    }

    [Theory]
    [InlineData(false, 4f, true)]
    [InlineData(true, 4f, false)]
    [InlineData(false, 0f, true)]
    public void Idle_bundles_close_after_the_cycle_sparing_permanent_ones_and_those_with_loaded_dependents(
        bool dependentPermanent, float checkSplit, bool baseCloses)
    {
        float oldSplit = AssetbundleManager.CHECK_SPLIT;
        AssetbundleManager.CHECK_SPLIT = checkSplit;
        try
        {
            using var w = new BundleWorld();
            w.Add("base");
            w.Add("child", flag: dependentPermanent ? AbConfig.AB_PERMANENT : 0, depends: ["base"]);
            w.Add("perm", flag: AbConfig.AB_PERMANENT);
            w.Install();
            w.RunInit();
            w.Manager.m_AbCycle = 2;
            var results = Results(w, out var callback);
            w.Manager.LoadAssetAsync(BundleWorld.AssetOf("child"), typeof(TextAsset), callback, null, null);
            w.Manager.LoadAssetAsync(BundleWorld.AssetOf("perm"), typeof(TextAsset), callback, null, null);
            w.RunUntil(() => results.Count == 2);
            var baseBundle = w.Manager.m_AssetBundleInfos["base"].m_AssetBundle!;
            float deadline = w.Manager.m_AssetBundleInfos["base"].m_UnloadTime;

            w.RunUntil(() => Clock.UnscaledTime > deadline - 0.5f, seconds: 0.25f);
            Assert.True(w.Manager.m_AssetBundleInfos.ContainsKey("base"), "closed before its cycle ran out");

            w.Step(16, 0.25f);
            Assert.Equal(!baseCloses, w.Manager.m_AssetBundleInfos.ContainsKey("base"));
            Assert.Equal(baseCloses, baseBundle.IsUnloaded);
            Assert.Equal(dependentPermanent, w.Manager.m_AssetBundleInfos.ContainsKey("child"));
            Assert.True(w.Manager.m_AssetBundleInfos.ContainsKey("perm"));
        }
        finally { AssetbundleManager.CHECK_SPLIT = oldSplit; }
    }

    [Fact]
    public void A_closed_bundle_opens_again_on_the_next_request()
    {
        using var w = new BundleWorld();
        w.Add("ui");
        w.Install();
        w.RunInit();
        var results = Results(w, out var callback);
        w.Manager.LoadAssetAsync(BundleWorld.AssetOf("ui"), typeof(TextAsset), callback, null, null);
        w.RunUntil(() => results.Count == 1);
        Assert.True(w.Manager.UnloadAssetBundle(w.Manager.m_AssetBundleInfos["ui"], false));
        w.Manager.LoadAssetAsync(BundleWorld.AssetOf("ui"), typeof(TextAsset), callback, null, null);
        w.RunUntil(() => results.Count == 2);
        Assert.Equal(BundleWorld.AssetOf("ui"), results[1].text);
    }

    [Fact]
    public void Preloaded_assets_are_kept_without_their_root_and_found_by_a_mixed_case_path()
    {
        using var w = new BundleWorld();
        w.Add("login", AbConfig.AB_PRELOAD, files: ["logo.txt"]);
        w.Install();
        w.RunInit();
        Assert.False(w.Manager.m_AssetBundleInfos.ContainsKey("login"));
        Engine.Assets.UnloadUnusedAssets();

        Assert.False(w.Manager.m_PreloadAssets.ContainsKey("Login/Logo.txt"));
        var asset = w.Manager.GetPreload("Login/Logo.txt", typeof(TextAsset));
        Assert.Equal(BundleWorld.AssetOf("login", "logo.txt"), BundleWorld.Text(asset));
        Assert.False(((TextAsset)asset!).IsDestroyed);
        Assert.Same(asset, w.Manager.m_PreloadAssets["Login/Logo.txt"]);
        Assert.Null(w.Manager.GetPreload("Login/Other.txt", typeof(TextAsset)));

        w.Manager.ClearPreload("Login/Logo.txt");
        Assert.Null(w.Manager.GetPreload("login/logo.txt", typeof(TextAsset)));
    }

    [Fact]
    public void Preloading_a_bundle_that_cannot_open_fails_the_launch()
    {
        using var w = new BundleWorld();
        w.Add("login", AbConfig.AB_PRELOAD);
        w.Install();
        File.WriteAllBytes(w.PackageBundles + "/login", [0]);
        w.RunInit();
        Assert.Equal("Preload assets error : can't load login", w.Manager.m_FailedMsg);
        Assert.False(w.Manager.m_Init);
    }

    [Theory]
    [InlineData("LoadAssetAsync", "AssetPath2AbKey Error : ui/none.prefab")]
    [InlineData("AssetPath2AbKey", "AssetPath2AbKey Error : ui/none.prefab")]
    [InlineData("AssetPath2AssetName", "AssetPath2AssetName Error : ui/none.prefab")]
    [InlineData("AbKey2Path", "ui/none.prefab not found!")]
    [InlineData("CheckLoadAssetBundle", "ui/none.prefab not found!")]
    public void Unknown_paths_and_keys_are_logged_as_errors_and_queue_nothing(string call, string line)
    {
        using var w = new BundleWorld();
        w.Add("ui");
        w.Install();
        w.RunInit();
        const string path = "ui/none.prefab";
        object? result = call switch
        {
            "LoadAssetAsync" => w.Manager.LoadAssetAsync(path, typeof(TextAsset), (_, _) => Assert.Fail("called"), null, null),
            "AssetPath2AbKey" => w.Manager.AssetPath2AbKey(path),
            "AssetPath2AssetName" => w.Manager.AssetPath2AssetName(path),
            "AbKey2Path" => w.Manager.AbKey2Path(path),
            _ => w.Manager.CheckLoadAssetBundle(path),
        };
        Assert.Contains(result, new object?[] { false, "", null });
        Assert.True(w.Logged(line, LogType.Error));
        Assert.Empty(w.Manager.m_AbTasks);
        Assert.Empty(w.Manager.m_AssetBundleInfos);
    }

    [Fact]
    public void Unknown_paths_are_not_logged_outside_bundle_mode()
    {
        using var w = new BundleWorld();
        w.Install();
        w.RunInit();
        GameConst.AssetbundleMode = false;
        Assert.Equal("", w.Manager.AssetPath2AbKey("x"));
        Assert.False(w.LoggedStart("AssetPath2AbKey Error"));
    }

    [Theory]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 2 }, new[] { 1 })]
    [InlineData(new[] { 2 }, new[] { 3 }, new[] { 1 })]
    [InlineData(new int[0], new[] { 3, 1 }, new[] { 2 })]
    [InlineData(new[] { 5 })]
    [InlineData(new[] { 0 })]
    public void Bad_dependencies_fail_InitResConfig(params int[][] depends)
    {
        using var w = new BundleWorld();
        for (int i = 0; i < depends.Length; i++) w.Add("b" + i);
        var res = w.Install();
        for (int i = 0; i < depends.Length; i++) res.bundles[i].depends = depends[i].ToList();
        w.RunInit();
        Assert.StartsWith("HandleAbConfig Failed : ", w.Manager.m_FailedMsg);
        Assert.False(w.Manager.m_Init);
        Assert.Contains(w.Logs, l => l.type == LogType.Error);
    }

    [Fact]
    public void Repeated_dependency_positions_count_once()
    {
        using var w = new BundleWorld();
        w.Add("common");
        w.Add("view");
        var res = w.Install();
        res.bundles[1].depends = [1, 1, 1];
        w.RunInit();
        Assert.Equal("", w.Manager.m_FailedMsg);
        Assert.Equal(["common"], w.Manager.m_AbConfigs["view"].m_Depends);
        Assert.Equal(["view"], w.Manager.m_AbConfigs["common"].m_Dependents);
        Assert.Empty(w.Manager.m_AbConfigs["view"].m_Dependents);
        var results = Results(w, out var callback);
        w.Manager.LoadAssetAsync(BundleWorld.AssetOf("view"), typeof(TextAsset), callback, null, null);
        Assert.Equal(1, w.Manager.m_AssetBundleInfos["view"].m_DepCnt);
        w.RunUntil(() => results.Count == 1);
        Assert.Equal(BundleWorld.AssetOf("view"), results[0].text);
    }

    [Fact]
    public void A_refused_bundle_keeps_its_position_and_a_dependency_on_it_is_left_out()
    {
        using var w = new BundleWorld();
        w.Add("common");
        w.Add("refused", inPackage: false);
        w.Add("ui", depends: ["common"]);
        w.Add("login", depends: ["ui", "refused"]);
        var res = w.Install();
        res.bundles[1].name = "../refused";
        w.RunInit();
        Assert.Equal("", w.Manager.m_FailedMsg);
        Assert.Equal(["common", "ui", "login"], w.Manager.m_AbConfigs.Keys);
        Assert.Equal(["ui"], w.Manager.m_AbConfigs["login"].m_Depends);
        Assert.False(w.Manager.HasAsset(BundleWorld.AssetOf("refused")));
        Assert.True(w.LoggedStart("[AssetbundleManager] bundle login depends on the refused entry at position 2", LogType.Error));
        var results = Results(w, out var callback);
        w.Manager.LoadAssetAsync(BundleWorld.AssetOf("login"), typeof(TextAsset), callback, null, null);
        w.RunUntil(() => results.Count == 1);
        Assert.Equal(BundleWorld.AssetOf("login"), results[0].text);
    }

    [Fact]
    public void UnloadAllAssetBundles_closes_everything_and_stops_the_window()
    {
        using var w = new BundleWorld();
        w.Add("ui", AbConfig.AB_PERMANENT);
        w.Install();
        w.RunInit();
        var results = Results(w, out var callback);
        w.Manager.LoadAssetAsync(BundleWorld.AssetOf("ui"), typeof(TextAsset), callback, null, null);
        w.RunUntil(() => results.Count == 1);
        var bundle = w.Manager.m_AssetBundleInfos["ui"].m_AssetBundle!;

        w.Manager.UnloadAllAssetBundles();
        Assert.True(bundle.IsUnloaded);
        Assert.Empty(w.Manager.m_AssetBundleInfos);
        Assert.Empty(w.Manager.m_TaskWindows);
        Assert.False(w.Manager.HasAsset(BundleWorld.AssetOf("ui")));
    }

    [Theory]
    [InlineData("2 ^ 31", 256)]
    [InlineData("1e300", 256)]
    [InlineData("12", 12)]
    public void A_script_sets_the_load_window_to_at_most_256_slots(string size, int slots)
    {
        using var w = new ScriptWorld();
        var manager = new SceneObject("Main").AddComponent<AssetbundleManager>();
        w.Run("Game.AssetbundleManager.Instance.WinSize = " + size);
        Assert.Equal(slots, manager.WinSize);
        Assert.Equal(slots, manager.m_TaskWindows.Count);
    }
}
