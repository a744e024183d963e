using Engine;
using LuaBridge;
using LuaBridge.Modules;

namespace Game;

/// <summary>Hosts the one Lua interpreter: starts it, runs the chunk "main", and forwards frames, pause and quit to the scripts.</summary>
[LuaExport]
public sealed class LuaManager : Behaviour
{
    /// <summary>The running host; cleared when the game restarts.</summary>
    public static LuaManager? Instance { get; private set; }

    static LuaManager() => ProcessState.OnReset(() => Instance = null);

    /// <summary>The interpreter the host runs.</summary>
    public LuaState? luaState;
    /// <summary>The interpreter's per-frame event pump, on the host's own object.</summary>
    public LuaFramePump? loop;
    private LuaFunction? luaupdate;
    private LuaFunction? luacollectgarbage;
    private LuaTable? profiler;
    private LuaLoader? _loader;
    private bool _sceneHooked;
    private bool _destroying;

    protected override void OnCreated()
    {
        Instance = this;
        LuaHooks.IsAlive = static o => o is not EngineObject e || !EngineObject.IsMissing(e);
        _loader = new LuaLoader();
        var lua = new LuaState();
        lua.Log += OnLuaLog;
        lua.Loader = _loader.ReadFile;
        lua.SourcePath = _loader.SourcePath;
        luaState = lua;
        if (!_loader.beZip && !string.IsNullOrEmpty(GameConst.LuaPath)) lua.AddSearchPath(GameConst.LuaPath);
        LuaModules.OpenProtobuf(lua);
        LuaModules.OpenStruct(lua);
        LuaModules.OpenLpeg(lua);
        if (LuaConst.openLuaSocket) LuaModules.OpenSocket(lua);
        if (LuaConst.openLuaCJson) LuaModules.OpenCJson(lua);
        if (LuaConst.openLuaDebugger) OpenZbsDebugger("localhost");
        Game.LuaGenerated.LuaBindings.Register(lua);
        loop = SceneObject.AddComponent<LuaFramePump>();
        loop.State = lua;
        lua.DoFile("main");
        // The main chunk may have shut the host down already.
        if (luaState != lua) return;
        luaupdate = lua.GetFunction("Update");
        luacollectgarbage = lua.GetFunction("Collectgarbage");
        FrameLoop.Current.Scenes.SceneLoaded += OnSceneLoaded;
        _sceneHooked = true;
    }

    /// <summary>Passes a message of the interpreter on to the engine log at its level.</summary>
    internal static void OnLuaLog(LuaLogLevel level, string text)
    {
        switch (level)
        {
            case LuaLogLevel.Error: Log.Error(text); break;
            case LuaLogLevel.Warning: Log.Warning(text); break;
            default: Log.Info(text); break;
        }
    }

    // Delegate types are resolved once per type, so nothing needs refreshing after a load.
    private void OnSceneLoaded(Scene scene, SceneLoadMode mode) { }

    protected override void OnUpdate() => luaupdate?.Call();

    /// <summary>Calls the scripts' "Init"; false when they define none (the bridge notes it), so the launch cannot go on.</summary>
    public bool CallInit() => CallGlobal("Init");

    /// <summary>Calls the scripts' "Main"; false when they define none (the bridge notes it), so the launch cannot go on.</summary>
    public bool CallMain() => CallGlobal("Main");

    // An error inside the call is the scripts' own and is logged by the bridge; the global was there.
    private bool CallGlobal(string name)
    {
        using var fn = luaState?.GetFunction(name);
        fn?.Call();
        return fn != null;
    }

    /// <summary>The number the scripts' "Collectgarbage" returns for the option; 0 without that global.</summary>
    [LuaHide]
    public double Collectgarbage(string option) => luacollectgarbage?.Invoke<string, double>(option) ?? 0;

    /// <summary>Prepares the remote debugger: opens the socket module, adds the debugger's folder to the module path and sets DebugServerIp to the host; a warning when the folder is not installed.</summary>
    public void OpenZbsDebugger(string host)
    {
        if (!Directory.Exists(LuaConst.zbsDir))
        {
            Log.Warning("ZeroBraneStudio not install or LuaConst.zbsDir not right");
            return;
        }
        if (luaState == null) return;
        LuaModules.OpenSocket(luaState);
        luaState.AddSearchPath(LuaConst.zbsDir);
        luaState.DoString(string.Format("DebugServerIp = '{0}'", host.Replace("'", "")));
    }

    /// <summary>The interpreter of the running host, or null before it starts.</summary>
    public static LuaState? GetMainState() => Instance?.luaState;

    /// <summary>The interpreter's per-frame event pump.</summary>
    public LuaFramePump? GetLooper() => loop;

    /// <summary>Loads the "profiler" module and starts it; nothing when it is already attached.</summary>
    public void AttachProfiler()
    {
        if (profiler != null || luaState == null) return;
        luaState.Require("profiler");
        profiler = luaState.GetTable("package.loaded.profiler") ?? (luaState["profiler"] as LuaTable);
        if (profiler?["start"] is LuaFunction start) start.Call(profiler);
    }

    /// <summary>Stops the profiler and lets it go; nothing when none is attached.</summary>
    public void DetachProfiler()
    {
        if (profiler == null) return;
        if (profiler["stop"] is LuaFunction stop) stop.Call(profiler);
        profiler.Dispose();
        profiler = null;
    }

    protected override void OnPause(bool paused)
    {
        using var fn = luaState?.GetFunction("OnApplicationPause", quiet: true);
        fn?.Call(paused);
    }

    protected override void OnQuit() => Destroy();

    /// <summary>
    /// Shuts the interpreter down. Called by a script, the interpreter closes once the call into Lua that runs the
    /// script has returned.
    /// </summary>
    public void Destroy()
    {
        var lua = luaState;
        // The scripts' quit handler may ask for the shutdown it is part of.
        if (lua == null || _destroying) return;
        _destroying = true;
        if (_sceneHooked) FrameLoop.Current.Scenes.SceneLoaded -= OnSceneLoaded;
        _sceneHooked = false;
        if (loop != null)
        {
            loop.State = null;
            EngineObject.Destroy(loop);
            loop = null;
        }
        using (var quit = lua.GetFunction("OnApplicationQuit", quiet: true)) quit?.Call();
        DetachProfiler();
        Log.Info(lua.JitStatus.ToString());
        luaupdate?.Dispose();
        luacollectgarbage?.Dispose();
        luaupdate = luacollectgarbage = null;
        luaState = null;
        lua.Dispose();
        if (Instance == this) Instance = null;
        _destroying = false;
    }

    protected override void OnDestroyed() => Destroy();
}
