/*
 * Drives whole launches through GameManager and checks the states they pass, where they wait and
 * how a repair restarts them. A test first sets the static seams, such as LaunchSeam.Current or
 * SdkManager.BridgeFactory, because Boot activates the Main object and steps one frame. It then
 * steps the world on and compares the current state, the recorded states and the calls on a fake
 * screen. The exact frame counts matter: they place a check before or after a wait ends.
 */
using System.Collections;
using Engine;

namespace Game.Tests;

public class GameManagerTests
{
    /// <summary>
    /// The order counts, since this is compared with the recorded states as a whole list.
    /// </summary>
    private static readonly string[] AllStates =
        ["PreInit", "ShowSplash", "InitSdk", "LoadLocalConfigs", "UpdateRes", "InitResource", "InitLua", "CallLua", "Playing"];

    /// <summary>
    /// Writes the few texts that the launch looks up by key. Tests find these same texts in the
    /// SetProgress calls, so a change here must be made there too. The folder lies below the
    /// world's own directory, so the world has to exist first.
    /// </summary>
    private static string Builtin(GameWorld w)
    {
        var dir = Path.Combine(w.Dir, "builtin");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "gjb.json"),
            """{"key_4":[{"chinese":"进入游戏"}],"key_17":[{"chinese":"资源初始化失败"}],"key_52":[{"chinese":"正在初始化"}],"key_53":[{"chinese":"初始化失败，重试中"}]}""");
        return dir;
    }

    private static GameManager Boot(GameWorld w, string luaPath = "")
    {
        // A package with an empty manifest, so the resources initialise without bundles.
        var package = Device.Current.PackageDataPath;
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "res.json"), "{\"bundles\":[],\"luas\":[],\"files\":[]}");
        File.WriteAllText(Path.Combine(package, "version.json"), "{\"Game\":\"qm\",\"MainVersion\":1,\"BuildVersion\":0,\"ResVersoin\":1}");
        var obj = new SceneObject("Main");
        // Activation starts the launch, so the script path must be set while the object is still
        // inactive.
        obj.SetActive(false);
        obj.AddComponent<Main>().m_LuaPath = luaPath;
        obj.SetActive(true);
        w.Step();
        return GameManager.Instance;
    }

    [Fact]
    public void Without_services_a_desktop_launch_walks_every_state_to_Playing()
    {
        using var w = new GameWorld();
        var gm = Boot(w);
        w.Step(30);
        Assert.Equal(GameManager.State.Playing, gm.m_CurState);
        Assert.Equal(AllStates, w.States);
        Assert.True(gm.m_Init);
        // The update screen's resource is missing: logged, and the launch goes on without it.
        Assert.Equal("BuildUpdateView Error", gm.m_FailedMsg);
        Assert.Contains(w.Logs, l => l.type == LogType.Error && l.text.StartsWith("BuildUpdateView Error "));
    }

    [Fact]
    public void The_launch_drives_the_update_screen_and_waits_for_the_splash_and_the_age_rating_panel()
    {
        using var w = new GameWorld(builtinRoot: null);
        // Set after the world is made, because the folder of texts lies inside the world's
        // directory.
        Assets.Builtin = new BuiltinResources(Builtin(w));
        // Two separate holds: the splash ends by itself after three polls, while the age rating
        // panel stays until the test clears it.
        var screen = new FakeUpdateScreen { SplashFrames = 3, AgeReading = true };
        LaunchSeam.Current = new LaunchSeam { RunScripts = false, BuildUpdateView = () => screen };
        var gm = Boot(w);
        Assert.Equal(GameManager.State.ShowSplash, gm.m_CurState);
        w.Step(3);
        Assert.Equal(GameManager.State.ShowSplash, gm.m_CurState);
        w.Step(6);
        Assert.Equal(GameManager.State.InitResource, gm.m_CurState);
        // More frames change nothing while the age rating panel is being read.
        w.Step(5);
        Assert.Equal(GameManager.State.InitResource, gm.m_CurState);
        screen.AgeReading = false;
        w.Step(10);
        Assert.Equal(GameManager.State.Playing, gm.m_CurState);
        // The resource steps show their own progress between these.
        string[] expected = ["ShowSplash", "RefreshView", "SetProgress 0 正在初始化", "LoopShowImages", "SetProgress 1 进入游戏"];
        // The filter drops other progress calls and Distinct drops repeats, so this compares the
        // order in which the expected calls first appeared.
        Assert.Equal(expected, screen.Calls.Where(c => expected.Contains(c)).Distinct());
        Assert.Null(gm.m_FailedMsg);
    }

    [Fact]
    public void A_failing_sdk_holds_the_launch_in_InitSdk_until_it_reports_success()
    {
        using var w = new GameWorld(DevicePlatform.Android);
        Assets.Builtin = new BuiltinResources(Builtin(w));
        // No content server here: the hot update is switched off.
        Directory.CreateDirectory(GameConst.UserPath);
        File.WriteAllText(GameConst.UserPath + "/UPDATE.txt", "0");
        var sdk = new FakeSdk();
        // The factory hands out the test's own object, so its flags can be changed while the
        // launch polls them.
        SdkManager.BridgeFactory = _ => sdk;
        // The splash lasts long enough for the package documents (and their texts) to load.
        var screen = new FakeUpdateScreen { SplashFrames = 10 };
        LaunchSeam.Current = new LaunchSeam { RunScripts = false, BuildUpdateView = () => screen };
        var gm = Boot(w);
        w.Step(15);
        Assert.Equal(GameManager.State.InitSdk, gm.m_CurState);
        // The SDK is no longer starting but has not succeeded either, so the launch stays in
        // InitSdk and shows the retry text.
        sdk.Initing = false;
        w.Step(3);
        Assert.Equal(GameManager.State.InitSdk, gm.m_CurState);
        Assert.Contains("SetProgress 0 初始化失败，重试中", screen.Calls);
        sdk.Inited = true;
        w.Step(5);
        Assert.Equal(GameManager.State.Playing, gm.m_CurState);
        Assert.NotNull(SceneObject.Find("AndroidCall"));
    }

    [Fact]
    public void Without_bundle_mode_no_screen_is_built_and_the_screen_calls_do_nothing()
    {
        using var w = new GameWorld();
        GameConst.AssetbundleMode = false;
        bool asked = false;
        // The flag would reveal a request for a screen, and the throwing callback below would
        // reveal a message box that was confirmed.
        LaunchSeam.Current = new LaunchSeam { RunScripts = false, BuildUpdateView = () => { asked = true; return new FakeUpdateScreen(); } };
        var gm = Boot(w);
        gm.SetProgress(0.5f, "x {0}", 1);
        gm.ShowMsgBox("t", "c", "ok", () => throw new InvalidOperationException(), "", null);
        gm.ResetVersion();
        w.Step(6);
        Assert.False(asked);
        Assert.Equal(GameManager.State.Playing, gm.m_CurState);
        Assert.Null(gm.m_FailedMsg);
    }

    [Fact]
    public void A_state_change_stops_the_routines_of_the_launch_component_and_the_next_state_of_None_is_None()
    {
        using var w = new GameWorld();
        // The component is added without Main, so no launch starts and its state is still None.
        var gm = new SceneObject("Main").AddComponent<GameManager>();
        gm.JumpToNextState();
        Assert.Equal(GameManager.State.None, gm.m_CurState);

        // The routine never ends by itself, so only being stopped from outside can end it.
        IEnumerator Forever() { while (true) yield return null; }
        var routine = gm.StartRoutine(Forever());
        // Making the launch component the owner lets its state change stop the task's routine as
        // well.
        TaskManager.Instance.Init(gm);
        int task = TaskManager.Instance.Create(Forever(), true);
        gm.InitAll();
        Assert.True(routine.IsStopped);
        // A task stopped from outside never reaches its removal step.
        Assert.True(TaskManager.Instance.Contains(task));
    }

    [Fact]
    public void Repair_before_the_scripts_started_restarts_at_PreInit_in_the_same_call()
    {
        using var w = new GameWorld();
        // A splash this long holds the launch in ShowSplash, well before any script could start.
        var screen = new FakeUpdateScreen { SplashFrames = 1000 };
        LaunchSeam.Current = new LaunchSeam { RunScripts = false, BuildUpdateView = () => screen };
        var gm = Boot(w);
        w.Step(2);
        int cleared = 0;
        gm.Seam.DownloadsCleared = () => cleared++;
        gm.RepairClient();
        Assert.Equal(1, cleared);
        Assert.Equal(GameManager.State.ShowSplash, gm.m_CurState);
        // No frame is stepped after RepairClient, so the second PreInit and ShowSplash must have
        // been entered within that call.
        Assert.Equal(["PreInit", "ShowSplash", "PreInit", "ShowSplash"], w.States);
    }

    [Fact]
    public void Repair_after_the_scripts_started_reloads_through_the_main_scene()
    {
        using var w = new GameWorld();
        // The repair loads the scene "Main", which therefore has to build the Main object again,
        // as a real scene would.
        w.Loop.Scenes.Register("Main", _ =>
        {
            var obj = new SceneObject("Main");
            obj.SetActive(false);
            obj.AddComponent<Main>();
            obj.SetActive(true);
        });
        w.Loop.Scenes.Load("Main");
        w.Step(8);
        var gm = GameManager.Instance;
        Assert.Equal(GameManager.State.Playing, gm.m_CurState);
        // The count starts at -1, so a shutdown hook that never ran cannot pass for one that found
        // no paths.
        int cleared = 0, shut = 0, pathsLeftAtShutDown = -1;
        var runner = BezierRunner.Instance;
        var path = new SceneObject("Path");
        path.AddComponent<BezierSpline>().Points = [new(0, 0, 0), new(0, 0, 1), new(0, 0, 2), new(0, 0, 3)];
        // The path outlives a scene load, so its destruction below must come from the clean-up of
        // the runner and not from the reload.
        path.SurviveSceneLoads();
        runner.AddBezier(new SceneObject("Spark").Node, path, BezierRunner.FaceType.TowardPath, null, default, default, null, null);
        gm.Seam.DownloadsCleared = () => cleared++;
        gm.Seam.ScriptHostShutDown = () => { shut++; pathsLeftAtShutDown = runner.m_BindInfos.Count; };
        gm.RepairClient();
        // With scripts running, the call itself leaves the state alone; the restart happens during
        // the frames that follow.
        Assert.Equal(GameManager.State.Playing, gm.m_CurState);
        w.Step(10, 0.05f);
        Assert.Equal(2, cleared);
        Assert.Equal(1, shut);
        // The runner's paths went before the script host.
        Assert.Equal(0, pathsLeftAtShutDown);
        Assert.True(path.IsDestroyed);
        Assert.Equal(GameManager.State.Playing, GameManager.Instance.m_CurState);
        // One PreInit belongs to the first launch and one to the reload.
        Assert.Equal(2, w.States.Count(s => s == "PreInit"));
    }

    /// <summary>
    /// Each script defines one of the two entry points and lacks the other. Without Init the launch
    /// stops in InitLua; with Init but no Main it gets one state further, to CallLua.
    /// </summary>
    [Theory]
    [InlineData("function Main() end", GameManager.State.InitLua, "Init")]
    [InlineData("function Init() end", GameManager.State.CallLua, "Main")]
    public void A_missing_script_entry_point_holds_the_launch_in_its_state_and_shows_the_failure(string main, GameManager.State stuck, string entry)
    {
        using var w = new GameWorld();
        Assets.Builtin = new BuiltinResources(Builtin(w));
        var lua = Path.Combine(w.Dir, "lua");
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "main.lua"), main);
        var screen = new FakeUpdateScreen();
        // RunScripts is not switched off here, unlike in the tests that use a screen without
        // scripts, so main.lua is run.
        LaunchSeam.Current = new LaunchSeam { BuildUpdateView = () => screen };
        var gm = Boot(w, lua);
        // As many frames as bring the plain desktop launch to Playing, so a launch that is still
        // waiting here is stuck.
        w.Step(30);
        Assert.Equal(stuck, gm.m_CurState);
        Assert.DoesNotContain("Playing", w.States);
        Assert.Equal("Lua function " + entry + " not exists", gm.m_FailedMsg);
        Assert.Contains("SetProgress 0 资源初始化失败", screen.Calls);
        Assert.True(w.Logged(stuck + " Fail : Lua function " + entry + " not exists", LogType.Error));
    }
}
