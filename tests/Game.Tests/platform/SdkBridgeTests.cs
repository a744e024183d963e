using Engine;

namespace Game.Tests;

/// <summary>Messages of the phone's SDK, as the Java side sends them to "SdkSubHandle".</summary>
public sealed class SdkBridgeTests : IDisposable
{
    private readonly GameWorld _w = new(DevicePlatform.Android);
    private readonly SdkBridge _bridge;
    private readonly List<(string name, string text)> _scripts = new();

    public SdkBridgeTests()
    {
        var sdk = new SceneObject("Main").AddComponent<SdkManager>();
        _bridge = (SdkBridge)sdk.m_Sdk!;
        sdk.m_LuaCallback = (name, text) => _scripts.Add((name, text));
        // The scripts' main program runs, so messages are passed on.
        GameManager.Instance.m_Init = true;
    }

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"sdkMsg\":")]
    [InlineData("[\"InitSuccess\"]")]
    [InlineData("\"InitSuccess\"")]
    public void A_message_that_is_no_JSON_object_is_an_error_and_reaches_no_one(string text)
    {
        _bridge.SdkCallback(text);
        Assert.True(_w.Logged("SDKCallback Error!", LogType.Error));
        Assert.True(_bridge.m_Initing);
        Assert.Empty(_scripts);
    }

    [Fact]
    public void A_message_holding_a_lone_surrogate_is_an_error_too()
    {
        _bridge.SdkCallback("{\"sdkMsg\":\"InitSuccess\",\"nick\":\"a" + '\ud800' + "\"}");
        Assert.True(_w.Logged("SDKCallback Error!", LogType.Error));
        Assert.Empty(_scripts);
    }

    [Theory]
    [InlineData("InitSuccess", false)]
    [InlineData("InitFail", false)]
    [InlineData("LauncherInit", true)]
    public void Only_the_outcome_of_the_initialisation_ends_it(string name, bool stillIniting)
    {
        _bridge.SdkCallback($$"""{"sdkMsg":"{{name}}"}""");
        Assert.Equal(stillIniting, _bridge.m_Initing);
        Assert.True(_w.Logged("SdkBridge SdkCallback: " + name));
    }

    [Theory]
    [InlineData("""{"sdkMsg":"LoginSuccess","token":"tk-5f3a9c01e7","uid":"42"}""", "LoginSuccess")]
    [InlineData("""{"token":"tk-5f3a9c01e7"}""", "(no sdkMsg)")]
    [InlineData("""{"sdkMsg":"\ud800","token":"tk-5f3a9c01e7"}""", "(no sdkMsg)")]
    public void The_scripts_get_the_message_unchanged_and_the_log_only_its_name(string message, string logged)
    {
        _bridge.SdkCallback(message);
        Assert.Equal([("SdkMsg", message)], _scripts);
        Assert.True(_w.Logged("SdkBridge SdkCallback: " + logged));
        Assert.DoesNotContain(_w.Logs, l => l.text.Contains("tk-5f3a9c01e7"));
    }
}
