/*
 * Tests LuaManager, the component that owns the Lua state and forwards the application's life
 * cycle to global Lua functions. Host writes main.lua to a temporary folder, points GameConst at
 * it and adds the component, which runs that source at once. Tests then call the host, step frames
 * or pause the loop, and read the results from Lua globals. Shutdown gets special attention:
 * Destroy clears both luaState and LuaManager.Instance, may be repeated, and may be called from a
 * script that is still running.
 */
using System.Text;
using Engine;

namespace Game.Tests;

public class LuaManagerTests
{
    /// <summary>A host over loose sources in a temporary folder.</summary>
    private static LuaManager Host(GameWorld w, string main)
    {
        var dir = Path.Combine(w.Dir, "lua");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "main.lua"), main, Encoding.UTF8);
        GameConst.LuaBundleMode = false;
        GameConst.LuaPath = dir;
        // The component starts Lua while it is being added, so the file and both GameConst
        // settings have to be in place before this line.
        return new SceneObject("Main").AddComponent<LuaManager>();
    }

    [Fact]
    public void The_host_runs_main_then_Init_and_Main_on_demand_and_Update_every_frame()
    {
        using var w = new GameWorld();
        var host = Host(w, """
            calls = {}
            function Init() calls[#calls + 1] = "Init" end
            function Main() calls[#calls + 1] = "Main" end
            function Update() frames = (frames or 0) + 1 end
            function OnApplicationPause(p) paused = p end
            function Collectgarbage(opt) return opt == "count" and 1234 or 0 end
            """);
        // Init and Main are not run by loading main.lua; they need these calls, whereas Update
        // follows from stepping the world. Three steps therefore give frames = 3.
        host.CallInit();
        host.CallMain();
        w.Step(3);
        w.Loop.SetPaused(true);
        var lua = host.luaState!;
        Assert.Equal(3.0, lua["frames"]);
        Assert.Equal(true, lua["paused"]);
        Assert.Equal("Init,Main", string.Join(",", lua.DoStringResults("return table.concat(calls, ',')")));
        Assert.Equal(1234, host.Collectgarbage("count"));
    }

    [Fact]
    public void Missing_globals_are_noted_once_and_destroying_twice_does_nothing_the_second_time()
    {
        using var w = new GameWorld();
        var host = Host(w, "function OnApplicationQuit() quitting = true end");
        w.Step(2);
        // Two frames find no Update function, but the warning must appear once, not once per
        // frame.
        Assert.Single(w.Logs, l => l.text.Contains("Update") && l.type == LogType.Warning);
        // Without a Lua function of that name the call returns 0 instead of failing.
        Assert.Equal(0, host.Collectgarbage("count"));
        w.Loop.SetPaused(true);
        host.Destroy();
        Assert.Null(host.luaState);
        Assert.Null(LuaManager.Instance);
        host.Destroy();
        Assert.DoesNotContain(w.Logs, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Scripts_see_the_exported_game_and_engine_classes()
    {
        using var w = new GameWorld();
        var host = Host(w, """
            env = Game.GameConst.NET_ENV
            local o = Engine.SceneObject("FromScript")
            name = o.Name
            mode = Game.ConfigManager.Instance:GetDownloadMode()
            fit = Game.Util.PathCombine("a", "b\\c")
            state = Game.GameManager.Instance.m_CurState
            """);
        Assert.Equal(1.0, host.luaState!["env"]);
        Assert.Equal(0.0, host.luaState["state"]);
        Assert.Equal(0.0, host.luaState["mode"]);
        Assert.Equal("a/b/c", host.luaState["fit"]);
        Assert.Equal("FromScript", host.luaState["name"]);
        Assert.NotNull(SceneObject.Find("FromScript"));
    }

    /// <summary>
    /// The rows end the host from different places: while main.lua is loading, in Init, in Update,
    /// by destroying the component or its whole object, and with a quit function that calls Destroy
    /// again. In each the script goes on to log "after", so the Lua state has to outlive the call
    /// that asked for the shutdown.
    /// </summary>
    [Theory]
    [InlineData("Game.LuaManager.Instance:Destroy() Game.Util.Log('after')")]
    [InlineData("function Init() Game.LuaManager.Instance:Destroy() Game.Util.Log('after') end")]
    [InlineData("function Update() Game.LuaManager.Instance:Destroy() Game.Util.Log('after') end")]
    [InlineData("function Update() Engine.SceneObject.DestroyImmediate(Game.LuaManager.Instance) Game.Util.Log('after') end")]
    [InlineData("function Update() Engine.SceneObject.DestroyImmediate(Engine.SceneObject.Find('Main')) Game.Util.Log('after') end")]
    [InlineData("function OnApplicationQuit() Game.LuaManager.Instance:Destroy() end function Init() Game.LuaManager.Instance:Destroy() Game.Util.Log('after') end")]
    public void A_script_that_shuts_its_own_host_down_finishes_its_call_and_the_host_stays_up(string main)
    {
        using var w = new GameWorld();
        var host = Host(w, main);
        // In the first row the host has already been shut down when this is reached, so CallInit
        // and the frames after it must cope with a missing Lua state.
        host.CallInit();
        w.Step(3);
        Assert.Null(host.luaState);
        Assert.Null(LuaManager.Instance);
        Assert.True(w.Logged("after"));
        Assert.DoesNotContain(w.Logs, l => l.type is LogType.Error or LogType.Exception);
        host.Destroy();
    }

    [Fact]
    public void Objects_and_functions_that_repeated_script_calls_dropped_are_not_kept_alive()
    {
        using var w = new ScriptWorld();
        var gm = GameManager.Instance;
        w.Lua["gm"] = gm;
        void Collect()
        {
            // Lua and .NET hold references to each other's objects, so freeing something on one
            // side may free more on the other only in the next pass; hence the alternating rounds.
            for (int i = 0; i < 3; i++)
            {
                w.Lua.Collect();
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            // Picks up what the finalizers of the last round have just let go.
            w.Lua.Collect();
        }
        // Each pass creates an object, two functions and a scene object and then drops them. Only
        // the last lowMemoryLuaCB stays set, so the number of things legitimately held is the same
        // after any number of passes.
        const string calls = """
            for i = 1, 500 do
              local info = Game.DownloadInfo.New()
              info.completeFunc = function() end
              gm.lowMemoryLuaCB = function() return i end
              Engine.SceneObject.Destroy(Engine.SceneObject.New("dropped"))
              Game.Util.PathCombine("a", tostring(i))
            end
            """;
        w.Run(calls);
        w.Step();
        Collect();
        // The baseline is taken after a first run, so that one-time caches and the last callback
        // are already counted.
        int held = w.Lua.HeldObjectCount, refs = w.Lua.RegistryReferenceCount();
        // Four more rounds make 2000 further passes; anything kept per pass would push the counts
        // well above the baseline.
        for (int round = 0; round < 4; round++)
        {
            w.Run(calls);
            w.Step();
        }
        Collect();
        Assert.Equal(held, w.Lua.HeldObjectCount);
        Assert.Equal(refs, w.Lua.RegistryReferenceCount());
        Assert.DoesNotContain(FrameLoop.Current.Scenes.ActiveScene.Roots, o => o.Name == "dropped");
    }
}
