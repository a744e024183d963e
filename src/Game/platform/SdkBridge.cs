using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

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
        // A Java string may hold a lone surrogate, which cannot become UTF-8.
        catch (Exception e) when (e is JsonException or ArgumentException) { msg = null; }
        // Only the name is logged: the rest of a message may carry login tokens.
        string? name = MessageName(msg);
        Log.Info("SdkBridge SdkCallback: " + (name ?? "(no sdkMsg)"));
        if (msg == null)
        {
            Log.Error("SDKCallback Error!");
            return;
        }
        if (name is SdkDefine.InitSuccess or SdkDefine.InitFail) m_Initing = false;
        if (GameManager.HasInstance && GameManager.Instance.m_Init) SdkManager.Instance?.OnSdkCallBack(jsonStr);
    }

    // A name that is no readable string (a lone surrogate escape, say) is no name; the message still goes to the scripts.
    private static string? MessageName(JsonObject? msg)
    {
        try { return msg?["sdkMsg"] is JsonValue v && v.TryGetValue(out string? s) ? s : null; }
        catch (InvalidOperationException) { return null; }
    }
}
