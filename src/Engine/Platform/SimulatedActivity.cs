namespace Engine;

/// <summary>
/// The phone's activity as the channel SDK presents it: it answers the SDK's calls, records every game call, and a
/// number of frames after it starts sends "InitSuccess" (or "InitFail") to the object "SdkSubHandle".
/// </summary>
public sealed class SimulatedActivity : IJavaObject, IFrameSystem
{
    private int _framesLeft;
    private bool _sent;

    public SimulatedActivity(string sdkName = "orvani", int initDelayFrames = 10, bool initFails = false)
    {
        SdkName = sdkName;
        _framesLeft = initDelayFrames;
        InitFails = initFails;
    }

    public string SdkName { get; }
    public bool InitFails { get; set; }
    public bool Inited { get; private set; }

    /// <summary>Every "GameCall*" as (method, message, data), in order.</summary>
    public List<(string method, string gameMsg, string data)> GameCalls { get; } = new();

    public T Call<T>(string method, params object?[] args)
    {
        object result;
        switch (method)
        {
            case "HasInited": result = Inited; break;
            case "GetSdkName": result = SdkName; break;
            case "GameCallBool": Record(method, args); result = false; break;
            case "GameCallInt": Record(method, args); result = 0; break;
            case "GameCallData": Record(method, args); result = ""; break;
            default: throw new MissingMethodException("SimulatedActivity", method);
        }
        return (T)result;
    }

    public void Call(string method, params object?[] args)
    {
        if (method == "GameCall") Record(method, args);
        else throw new MissingMethodException("SimulatedActivity", method);
    }

    private void Record(string method, object?[] args) =>
        GameCalls.Add((method, args.Length > 0 ? args[0]?.ToString() ?? "" : "", args.Length > 1 ? args[1]?.ToString() ?? "" : ""));

    public void RunFrame(FrameLoop loop)
    {
        if (_sent || --_framesLeft > 0) return;
        _sent = true;
        Inited = !InitFails;
        PhoneJava.SendMessage("SdkSubHandle", "SdkCallback", InitFails ? "{\"sdkMsg\":\"InitFail\"}" : "{\"sdkMsg\":\"InitSuccess\",\"channel\":\"orvani\"}");
    }
}
