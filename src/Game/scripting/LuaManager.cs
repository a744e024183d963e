using Engine;
using LuaBridge;
using LuaBridge.Modules;

namespace Game;

/// <summary>Hosts the one Lua interpreter: starts it, runs the chunk "main", and forwards frames, pause and quit to the scripts.</summary>
[LuaExport]
public sealed class LuaManager : Behaviour
{
    public static LuaManager? Instance;

    static LuaManager() => ProcessState.OnReset(() => Instance = null);

    public LuaState? luaState;
    private LuaFunction? luaupdate;
    private LuaFunction? luacollectgarbage;
    private LuaTable? profiler;
    private LuaLoader? _loader;
    private bool _sceneHooked;

    protected override void OnCreated()
    {
        Instance = this;
        LuaHooks.IsAlive = static o => o is not EngineObject e || !EngineObject.IsMissing(e);
        _loader = new LuaLoader();
        var lua = new LuaState();
        lua.Log += OnLuaLog;
        lua.Loader = _loader.ReadFile;
        luaState = lua;
        if (!_loader.beZip && !string.IsNullOrEmpty(GameConst.LuaPath)) lua.AddSearchPath(GameConst.LuaPath);
        LuaModules.OpenProtobuf(lua);
        LuaModules.OpenStruct(lua);
        LuaModules.OpenLpeg(lua);
        if (LuaConst.openLuaSocket) LuaModules.OpenSocket(lua);
        if (LuaConst.openLuaCJson) LuaModules.OpenCJson(lua);
        if (LuaConst.openLuaDebugger) OpenZbsDebugger("localhost");
        Game.LuaGenerated.LuaBindings.Register(lua);
        lua.DoFile("main");
        luaupdate = lua.GetFunction("Update");
        luacollectgarbage = lua.GetFunction("Collectgarbage");
        FrameLoop.Current.Scenes.SceneLoaded += OnSceneLoaded;
        _sceneHooked = true;
    }

    private static void OnLuaLog(LuaLogLevel level, string text)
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

    protected override void OnUpdate()
    {
        var lua = luaState;
        if (lua == null) return;
        lua.Tick(Clock.DeltaTime, Clock.FrameCount);
        luaupdate?.Call();
    }

    protected override void OnLateUpdate() => luaState?.LateTick();

    public void CallInit() => CallGlobal("Init");
    public void CallMain() => CallGlobal("Main");

    private void CallGlobal(string name)
    {
        using var fn = luaState?.GetFunction(name);
        fn?.Call();
    }

    /// <summary>The number the scripts' "Collectgarbage" returns for the option; 0 without that global.</summary>
    public double Collectgarbage(string option) => luacollectgarbage?.Invoke<string, double>(option) ?? 0;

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

    public static LuaState? GetMainState() => Instance?.luaState;

    public void AttachProfiler()
    {
        if (profiler != null || luaState == null) return;
        luaState.Require("profiler");
        profiler = luaState.GetTable("package.loaded.profiler") ?? (luaState["profiler"] as LuaTable);
        if (profiler?["start"] is LuaFunction start) start.Call(profiler);
    }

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

    public void Destroy()
    {
        var lua = luaState;
        if (lua == null) return;
        if (_sceneHooked) FrameLoop.Current.Scenes.SceneLoaded -= OnSceneLoaded;
        _sceneHooked = false;
        using (var quit = lua.GetFunction("OnApplicationQuit", quiet: true)) quit?.Call();
        DetachProfiler();
        Log.Info(lua.JitStatus.ToString());
        luaupdate?.Dispose();
        luacollectgarbage?.Dispose();
        luaupdate = luacollectgarbage = null;
        luaState = null;
        lua.Dispose();
        if (Instance == this) Instance = null;
    }

    protected override void OnDestroyed() => Destroy();
}
