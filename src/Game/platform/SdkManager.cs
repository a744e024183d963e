using Engine;

namespace Game;

/// <summary>
/// The facade of the channel SDK that the launch and the scripts call. Without a bridge (desktop, editor, or a build
/// without one) every call answers with a neutral value, so the launch runs without an SDK.
/// </summary>
[LuaBridge.LuaExport]
public sealed class SdkManager : Behaviour
{
    public static SdkManager? Instance;

    public SdkType m_SdkType;
    /// <summary>Receives SDK messages as ("SdkMsg", text) from the launch's call of the scripts' Main on (earlier ones are dropped); set by scripts.</summary>
    public Action<string, string>? m_LuaCallback;
    public SdkInterface? m_Sdk;

    protected override void OnCreated()
    {
        Instance = this;
        m_SdkType = Main.Instance?.m_SdkType ?? SdkType.none;
        var handle = new SceneObject("SdkSubHandle");
        handle.Node.SetParent(Node, false);
        if (BridgeFactory != null) m_Sdk = BridgeFactory(handle);
        else if (Device.Current.IsMobile) m_Sdk = handle.AddComponent<SdkBridge>();
    }

    /// <summary>Makes the bridge on the "SdkSubHandle" object in place of the phone's; tests set it.</summary>
    [LuaBridge.LuaHide]
    public static Func<SceneObject, SdkInterface?>? BridgeFactory;

    static SdkManager() => ProcessState.OnReset(() =>
    {
        Instance = null;
        BridgeFactory = null;
    });

    public void InitSdk() => m_Sdk?.InitSdk();
    public bool IsIniting() => m_Sdk?.IsIniting() ?? false;
    public bool HasInited() => m_Sdk?.HasInited() ?? true;
    public string GetSdkName() => m_SdkType.ToString();
    public string GetChannel() => m_Sdk?.GetChannel() ?? "";
    public void GameCall(string gameMsg, string data) => m_Sdk?.GameCall(gameMsg, data);
    public bool GameCallBool(string gameMsg, string data) => m_Sdk?.GameCallBool(gameMsg, data) ?? false;
    public int GameCallInt(string gameMsg, string data) => m_Sdk?.GameCallInt(gameMsg, data) ?? 0;
    public string GameCallData(string gameMsg, string data) => m_Sdk?.GameCallData(gameMsg, data) ?? "";

    public void OnSdkCallBack(string jsonData) => m_LuaCallback?.Invoke("SdkMsg", jsonData);

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>The operations of a channel SDK bridge; all arguments are strings.</summary>
public interface SdkInterface
{
    void InitSdk();
    bool IsIniting();
    bool HasInited();
    string GetSdkName();
    string GetChannel();
    void GameCall(string gameMsg, string data);
    bool GameCallBool(string gameMsg, string data);
    int GameCallInt(string gameMsg, string data);
    string GameCallData(string gameMsg, string data);
    void SdkCallback(string jsonStr);
}
