using Engine;

namespace Game;

/// <summary>
/// The facade of the channel SDK that the launch and the scripts call. Without a bridge (desktop, editor, or a build
/// without one) every call answers with a neutral value, so the launch runs without an SDK.
/// </summary>
[LuaBridge.LuaExport]
public sealed class SdkManager : Behaviour
{
    /// <summary>The SDK facade made last; nil before the launch makes one.</summary>
    public static SdkManager? Instance;

    /// <summary>The channel SDK the build names; none without one.</summary>
    public SdkType m_SdkType;
    /// <summary>Receives SDK messages as ("SdkMsg", text) from the launch's call of the scripts' Main on (earlier ones are dropped); set by scripts.</summary>
    public Action<string, string>? m_LuaCallback;
    /// <summary>The SDK bridge; nil off the phone, where every call answers with a neutral value.</summary>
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

    /// <summary>Asks the SDK to initialise; nothing without a bridge.</summary>
    public void InitSdk() => m_Sdk?.InitSdk();
    /// <summary>True while the SDK initialises; false without a bridge.</summary>
    public bool IsIniting() => m_Sdk?.IsIniting() ?? false;
    /// <summary>True once the SDK has initialised; always true without a bridge.</summary>
    public bool HasInited() => m_Sdk?.HasInited() ?? true;
    /// <summary>The channel SDK's name, "none" without one.</summary>
    public string GetSdkName() => m_SdkType.ToString();
    /// <summary>The SDK's channel; "" without a bridge.</summary>
    public string GetChannel() => m_Sdk?.GetChannel() ?? "";
    /// <summary>Sends a message with its data to the SDK; nothing without a bridge.</summary>
    public void GameCall(string gameMsg, string data) => m_Sdk?.GameCall(gameMsg, data);
    /// <summary>Sends a message to the SDK and gives its yes-or-no answer; false without a bridge.</summary>
    public bool GameCallBool(string gameMsg, string data) => m_Sdk?.GameCallBool(gameMsg, data) ?? false;
    /// <summary>Sends a message to the SDK and gives its number answer; 0 without a bridge.</summary>
    public int GameCallInt(string gameMsg, string data) => m_Sdk?.GameCallInt(gameMsg, data) ?? 0;
    /// <summary>Sends a message to the SDK and gives its text answer; "" without a bridge.</summary>
    public string GameCallData(string gameMsg, string data) => m_Sdk?.GameCallData(gameMsg, data) ?? "";

    /// <summary>Hands an SDK message to the scripts' callback as ("SdkMsg", text).</summary>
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
