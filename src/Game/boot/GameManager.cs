using System.Collections;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

/// <summary>Takes the application from the first frame to the running script main program through fixed launch states.</summary>
[LuaBridge.LuaExport]
public sealed class GameManager : MonoSingletion<GameManager>
{
    public enum State
    {
        None = 0,
        PreInit = 1,
        ShowSplash = 2,
        InitSdk = 3,
        LoadLocalConfigs = 4,
        UpdateRes = 5,
        InitResource = 6,
        InitLua = 7,
        CallLua = 8,
        Playing = 9,
    }

    public enum SubState
    {
        Enter = 0,
        Update = 1,
    }

    /// <summary>The launch state the game is in.</summary>
    public State m_CurState = State.None;
    /// <summary>Whether the current state is being entered or runs.</summary>
    public SubState m_CurSubState = SubState.Enter;
    /// <summary>True once the launch has reached the scripts' Main; a repair or restart clears it.</summary>
    public bool m_Init;
    /// <summary>Why the launch stopped; nil while it has not.</summary>
    public string? m_FailedMsg;
    /// <summary>An online-update notice slot for scripts; the host never fills it (ConfigManager holds the notice).</summary>
    public string? m_OnlineUpdate;
    /// <summary>Called when the system reports low memory; set by scripts.</summary>
    public Action? lowMemoryLuaCB;
    /// <summary>An info-document slot for scripts; the host never fills it (ConfigManager holds the documents).</summary>
    public JsonObject? m_ServerInfo;
    /// <summary>A package-version slot for scripts; the host never fills it (ConfigManager holds the documents).</summary>
    public JsonObject? m_PackageVersion;
    /// <summary>An installed-version slot for scripts; the host never fills it (ConfigManager holds the documents).</summary>
    public JsonObject? m_DataVersion;
    /// <summary>A remote-version slot for scripts; the host never fills it (ConfigManager holds the documents).</summary>
    public JsonObject? m_RemoteVersion;
    /// <summary>A message-table slot for scripts; the host never fills it (ConfigManager holds the documents).</summary>
    public JsonObject? m_GjbInfo;
    /// <summary>The local configuration that LuaHelper.GetConfig reads; the host never fills it, so that reads nil until a script sets it.</summary>
    public JsonObject? m_LocalConfig;

    /// <summary>The screen width in pixels.</summary>
    public int m_DeviceWidth => Device.Current.Width;
    /// <summary>The screen height in pixels.</summary>
    public int m_DeviceHeight => Device.Current.Height;

    /// <summary>The update screen once built; none when its resource is missing or the bundle mode is off.</summary>
    internal IUpdateScreen? m_UpdateView;

    /// <summary>What this launch does differently (tests); the player's run uses the default.</summary>
    internal LaunchSeam Seam { get; private set; } = new();

    private bool _lowMemoryHooked;

    /// <summary>Starts the launch from its first state with the default launch settings.</summary>
    public void Init() => Init(LaunchSeam.Current);

    internal void Init(LaunchSeam seam)
    {
        Seam = seam;
        Log.Info("Game Start");

        Engine.Tweening.Tweens.DefaultEase = Engine.Tweening.Ease.Linear;
        ThreadPool.SetMaxThreads(GameConst.MaxWorkCnt, GameConst.MaxWorkCnt);
        var device = Device.Current;
        device.NeverSleep = true;
        device.MultiTouchEnabled = true;
        device.BackgroundLoadingPriority = 4;

        GameLayers.Define();
        AddServices();

        TaskManager.Instance.Init(this);

        if (device.IsMobile)
        {
            var call = new SceneObject("AndroidCall");
            call.AddComponent<AndroidCall>();
            call.SurviveSceneLoads();
            Util.GetScreenFitSize(out int w, out int h);
            if (h < w) device.SetResolution(w, h, true);
            else Log.Error("SetResolution Error: width:{0}, height:{1}", w, h);
            CrashReportManager.Instance?.Init();
        }

        if (!_lowMemoryHooked)
        {
            _lowMemoryHooked = true;
            device.LowMemory += OnLowMemory;
        }

        m_Init = false;
        JumpToState(State.PreInit);
    }

    // The launch's service components, in the order the launch adds them.
    private void AddServices()
    {
        var obj = SceneObject;
        if (obj.GetComponent<CrashReportManager>() == null) obj.AddComponent<CrashReportManager>();
        if (obj.GetComponent<LogManager>() == null) obj.AddComponent<LogManager>();
        if (obj.GetComponent<WebManager>() == null) obj.AddComponent<WebManager>();
        if (obj.GetComponent<AudioManager>() == null) obj.AddComponent<AudioManager>();
        if (obj.GetComponent<NetworkManager>() == null) obj.AddComponent<NetworkManager>();
        if (obj.GetComponent<TouchManager>() == null) obj.AddComponent<TouchManager>();
        if (obj.GetComponent<MicrophoneManager>() == null) obj.AddComponent<MicrophoneManager>();
        if (obj.GetComponent<OpenFileManager>() == null) obj.AddComponent<OpenFileManager>();
        if (obj.GetComponent<HudManager>() == null) obj.AddComponent<HudManager>();
        if (obj.GetComponent<GpsManager>() == null) obj.AddComponent<GpsManager>();
        if (obj.GetComponent<SdkManager>() == null) obj.AddComponent<SdkManager>();
        if (obj.GetComponent<UpdateMgr>() == null) obj.AddComponent<UpdateMgr>();
        if (obj.GetComponent<MusicManager>() == null) obj.AddComponent<MusicManager>();
        if (obj.GetComponent<MapManager>() == null) obj.AddComponent<MapManager>();
    }

    private void OnLowMemory()
    {
        try { lowMemoryLuaCB?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        Engine.Assets.UnloadUnusedAssets();
    }

    /// <summary>Restarts the launch from the first state.</summary>
    public void InitAll()
    {
        m_Init = false;
        JumpToState(State.PreInit);
    }

    protected override void OnUpdate()
    {
        UpdateState();
        PatchMgr.Instance.Update();
        DownloadMgr.Instance.Update();
        HttpMgr.Instance.Update();
    }

    internal void JumpToState(State s)
    {
        StopAllRoutines();
        m_CurState = s;
        m_CurSubState = SubState.Enter;
        Log.Info("JumpToState : " + s);
        UpdateState();
    }

    internal void JumpToNextState()
    {
        if (m_CurState == State.None) return;
        JumpToState(m_CurState + 1);
    }

    private void UpdateState()
    {
        switch (m_CurState)
        {
            case State.PreInit: OnPreInit(); break;
            case State.ShowSplash: OnShowSplash(); break;
            case State.InitSdk: OnInitSdk(); break;
            case State.LoadLocalConfigs: OnLoadLocalConfigs(); break;
            case State.UpdateRes: OnUpdateRes(); break;
            case State.InitResource: OnInitResource(); break;
            case State.InitLua: OnInitLua(); break;
            case State.CallLua: OnCallLua(); break;
        }
    }

    // True the first time a handler runs in its state; the entry work then runs once.
    private bool Enter()
    {
        if (m_CurSubState != SubState.Enter) return false;
        m_CurSubState = SubState.Update;
        return true;
    }

    private void OnPreInit()
    {
        m_Init = false;
        m_FailedMsg = null;
        if (LogManager.Instance != null && !IsMissing(LogManager.Instance)) LogManager.Instance.ResetLogFilter();
        if (GameConst.AssetbundleMode) BuildUpdateView();
        JumpToNextState();
    }

    private void OnShowSplash()
    {
        if (Enter())
        {
            ConfigManager.Instance.LoadPkgConfigs(null);
            m_UpdateView?.ShowSplash();
            return;
        }
        if (m_UpdateView != null)
        {
            if (m_UpdateView.IsSplashing()) return;
            m_UpdateView.RefreshView();
        }
        JumpToNextState();
    }

    private void OnInitSdk()
    {
        var sdk = IsMissing(SdkManager.Instance) ? SceneObject.GetComponent<SdkManager>() ?? SceneObject.AddComponent<SdkManager>() : SdkManager.Instance!;
        if (Enter())
        {
            SetProgress(0, Util.DS("key_52"));
            sdk.InitSdk();
            return;
        }
        if (sdk.IsIniting()) return;
        if (sdk.HasInited())
        {
            UploadInfoManager.Instance.UploadInfo(UploadInfoEnum.game_init, "");
            JumpToNextState();
        }
        else
        {
            SetProgress(0, Util.DS("key_53"));
        }
    }

    private void OnLoadLocalConfigs()
    {
        if (Enter()) ConfigManager.Instance.LoadPkgConfigs(JumpToNextState);
    }

    private void OnUpdateRes()
    {
        if (!Enter()) return;
        m_UpdateView?.LoopShowImages();
        if (!GameConst.UpdateMode)
        {
            JumpToNextState();
            return;
        }
        UpdateMgr.Instance.StartUpdate(JumpToNextState);
    }

    private void OnInitResource()
    {
        if (Enter()) StartRoutine(InitResourceAndData());
    }

    private IEnumerator InitResourceAndData()
    {
        ConfigManager.Instance.GetRemoteOnlineUpdate(null);
        var resources = ResourceManager.Instance;
        yield return resources.Init();
        if (!resources.m_Init)
        {
            Log.Error("InitResource Fail : {0}", resources.m_FailedMsg);
            SetProgress(0, Util.DS("key_17"));
            m_FailedMsg = resources.m_FailedMsg;
        }
        while (m_UpdateView != null && m_UpdateView.IsAgeReading()) yield return null;
        JumpToNextState();
    }

    private void OnInitLua()
    {
        if (!Enter()) return;
        if (Seam.RunScripts)
        {
            var host = SceneObject.GetComponent<LuaManager>() ?? SceneObject.AddComponent<LuaManager>();
            if (!host.CallInit())
            {
                FailScripts("Init");
                return;
            }
        }
        SetProgress(1, Util.DS("key_4"));
        UploadInfoManager.Instance.UploadInfo(UploadInfoEnum.launch_game, "");
        JumpToNextState();
    }

    private void OnCallLua()
    {
        if (!Enter()) return;
        m_Init = true;
        LuaHelper.GC();
        if (Seam.RunScripts && LuaManager.Instance?.CallMain() != true)
        {
            FailScripts("Main");
            return;
        }
        JumpToNextState();
    }

    // Without the scripts' entry point there is no game to go on to: the launch stays where it is and says so.
    private void FailScripts(string entry)
    {
        m_FailedMsg = "Lua function " + entry + " not exists";
        Log.Error("{0} Fail : {1}", m_CurState, m_FailedMsg);
        SetProgress(0, Util.DS("key_17"));
    }

    /// <summary>Shows the formatted text and the bar position on the update screen, if there is one.</summary>
    public void SetProgress(float progress, string text, params object?[] args)
    {
        if (m_UpdateView == null) return;
        m_UpdateView.SetProgress(progress, args.Length == 0 ? text : Util.DecodeText(text, args));
    }

    /// <summary>The update screen's message box; without a screen nothing shows and neither action runs.</summary>
    public void ShowMsgBox(string title, string content, string okText, Action? ok, string cancelText, Action? cancel) =>
        m_UpdateView?.ShowMsgBox(title, content, okText, ok, cancelText, cancel);

    /// <summary>Shows the installed and the content server's versions on the update screen.</summary>
    public void ResetVersion() => m_UpdateView?.ResetVersion();

    private void BuildUpdateView()
    {
        if (m_UpdateView != null && !(m_UpdateView is EngineObject o && IsMissing(o))) return;
        m_UpdateView = null;
        try
        {
            if (Seam.BuildUpdateView != null)
            {
                m_UpdateView = Seam.BuildUpdateView();
                return;
            }
            var emoji = Engine.Assets.Builtin.LoadPrefab("EmojiData");
            if (emoji != null)
            {
                var holder = emoji.Instantiate();
                if (holder.GetComponentInChildren<EmojiData>(true) is { } data) ResourceManager.Instance.SetEmojiData(data);
                holder.SetActive(false);
            }
            var prefab = Engine.Assets.Builtin.LoadPrefab("Update/UpdateView")
                ?? throw new InvalidOperationException("built-in resource Update/UpdateView is missing");
            var root = SceneObject.Find("UIRoot")?.Node;
            var view = prefab.Instantiate(root, false);
            m_UpdateView = view.GetComponentInChildren<IUpdateScreen>(true)
                ?? throw new InvalidOperationException("Update/UpdateView has no update screen component");
        }
        catch (Exception e)
        {
            Log.Error("BuildUpdateView Error " + e.Message);
            m_FailedMsg = "BuildUpdateView Error";
        }
    }

    /// <summary>Deletes downloaded content and restarts the launch; after the scripts started, through a reload of "Main".</summary>
    public void RepairClient()
    {
        StopAllRoutines();
        ClearDownloads();
        if (!m_Init)
        {
            m_Init = false;
            JumpToState(State.PreInit);
            return;
        }
        StartRoutine(LoadMainScene());
    }

    private void ClearDownloads()
    {
        UpdateMgr.Instance.Repair();
        Seam.DownloadsCleared?.Invoke();
    }

    private void ShutDownScriptHost()
    {
        var host = SceneObject.GetComponent<LuaManager>();
        if (host != null)
        {
            host.Destroy();
            Destroy(host);
        }
        Seam.ScriptHostShutDown?.Invoke();
    }

    private IEnumerator LoadMainScene()
    {
        BuildUpdateView();
        yield return new WaitSeconds(0.1f);
        // Paths and their moving objects survive scene loads; they go before the scripts that own them.
        SceneObject.GetComponent<BezierRunner>()?.DestroyAll();
        ShutDownScriptHost();
        yield return new WaitSeconds(0.1f);
        GC.Collect();
        GC.Collect();
        ClearDownloads();
        if (AssetbundleManager.HasInstance) AssetbundleManager.Instance.UnloadAllAssetBundles();
        var scenes = FrameLoop.Current.Scenes;
        if (scenes.ActiveScene.Name == "Main")
        {
            ConfigManager.Instance.LoadPkgConfigs(() =>
            {
                m_Init = false;
                JumpToState(State.PreInit);
            });
        }
        else
        {
            Destroy(SceneObject);
            scenes.LoadAsync("Main");
        }
    }

    protected override void OnDestroyed()
    {
        Device.Current.LowMemory -= OnLowMemory;
    }
}
