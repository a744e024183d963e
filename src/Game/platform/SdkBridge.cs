using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

/// <summary>Names of the SDK messages that the host looks at.</summary>
public static class SdkDefine
{
    public const string InitSuccess = "InitSuccess";
    public const string InitFail = "InitFail";
    public const string LauncherInit = "LauncherInit";
    public const string GameInit = "GameInit";
}

/// <summary>The channel SDK on the phone's Java side: calls go to the current activity, answers arrive as messages.</summary>
public sealed class SdkBridge : Behaviour, SdkInterface
{
    public bool m_Initing = true;

    // The activity is looked up for every call, as the player class publishes it.
    private static IJavaObject? Activity => PhoneJava.CurrentActivity;

    public void InitSdk() { }
    public bool IsIniting() => m_Initing;
    public bool HasInited() => Activity?.Call<bool>("HasInited") ?? false;
    public string GetSdkName() => Activity?.Call<string>("GetSdkName") ?? "";
    public string GetChannel() => "orvani";
    public void GameCall(string gameMsg, string data) => Activity?.Call("GameCall", gameMsg, data);
    public bool GameCallBool(string gameMsg, string data) => Activity?.Call<bool>("GameCallBool", gameMsg, data) ?? false;
    public int GameCallInt(string gameMsg, string data) => Activity?.Call<int>("GameCallInt", gameMsg, data) ?? 0;
    public string GameCallData(string gameMsg, string data) => Activity?.Call<string>("GameCallData", gameMsg, data) ?? "";

    /// <summary>An SDK message (a JSON object with "sdkMsg"), sent by Java to "SdkSubHandle".</summary>
    public void SdkCallback(string jsonStr)
    {
        JsonObject? msg;
        try { msg = JsonNode.Parse(jsonStr) as JsonObject; }
        catch (JsonException) { msg = null; }
        // Only the name is logged: the rest of a message may carry login tokens.
        string? name = msg?["sdkMsg"] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        Log.Info("SdkBridge SdkCallback: " + (name ?? "(no sdkMsg)"));
        if (msg == null)
        {
            Log.Error("SDKCallback Error!");
            return;
        }
        if (name is SdkDefine.InitSuccess or SdkDefine.InitFail) m_Initing = false;
        if (GameManager.HasInstance && GameManager.Instance.m_Init) SdkManager.Instance?.OnSdkCallBack(jsonStr);
    }
}

/// <summary>Asks the Java helper to let the user pick a photo and receives the chosen file's path.</summary>
public sealed class AndroidCall : Behaviour
{
    public static AndroidCall? Instance;

    public IJavaObject? m_JoPlayer;
    public IJavaObject? m_JoUtility;
    public Action<string, object?>? m_ShowPhotoAction;
    public object? m_ShowPhotoUser;

    protected override void OnCreated()
    {
        Instance = this;
        m_JoPlayer = PhoneJava.CurrentActivity;
        m_JoUtility = PhoneJava.Classes.GetValueOrDefault("com.tavo.Utility");
    }

    /// <summary>Replaces a pending request; the helper answers through "OnSelPhoto".</summary>
    public void ShowPhoto(Action<string, object?> action, object? user)
    {
        m_ShowPhotoAction = action;
        m_ShowPhotoUser = user;
        m_JoUtility?.Call("ShowPhoto", m_JoPlayer, "AndroidCall", "OnSelPhoto");
    }

    public void OnSelPhoto(string path)
    {
        var action = m_ShowPhotoAction;
        if (action == null) return;
        var user = m_ShowPhotoUser;
        m_ShowPhotoAction = null;
        m_ShowPhotoUser = null;
        action(path, user);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>Kept for the iOS build; it does nothing here.</summary>
public sealed class IosCall : Behaviour { }

/// <summary>The iOS keychain; in this build every operation reports failure.</summary>
public static class IosKeychain
{
    public static bool InitKeychain(string identifier) => false;
    public static bool SetKeychain(string key, string value) => false;
    public static string GetKeychain(string key) => "";
    public static bool DelKeychain(string key) => false;
    public static bool ResetKeychain() => false;
}
