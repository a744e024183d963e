/*
 * Stands in for the update screen and the channel SDK, so that a launch can be driven without
 * either. The launch polls these objects while a test changes their public fields between frames,
 * and the screen keeps its calls as text in the order they came.
 */
namespace Game.Tests;

/// <summary>An update screen that records what the launch asks of it; a test sets its answers.</summary>
public sealed class FakeUpdateScreen : IUpdateScreen
{
    public readonly List<string> Calls = new();
    public int SplashFrames;
    public bool AgeReading;
    public bool BoxShown;

    public void ShowSplash() => Calls.Add("ShowSplash");
    /// <summary>
    /// Each poll uses up one frame: with SplashFrames at 3 it answers true three times, then false.
    /// </summary>
    public bool IsSplashing() => SplashFrames-- > 0;
    public void RefreshView() => Calls.Add("RefreshView");
    public void LoopShowImages() => Calls.Add("LoopShowImages");
    public void SetProgress(float progress, string desc) => Calls.Add($"SetProgress {progress} {desc}");
    /// <summary>
    /// The callbacks are neither kept nor called, so the box stays shown until a test clears
    /// BoxShown.
    /// </summary>
    public void ShowMsgBox(string title, string content, string okText, Action? ok, string cancelText, Action? cancel)
    {
        BoxShown = true;
        Calls.Add($"ShowMsgBox {title}");
    }
    public bool IsShowMsgBox() => BoxShown;
    public void ShowDownloadChoice(float wholeSize, float basicSize, Action ok) => Calls.Add("ShowDownloadChoice");
    public void ResetVersion() => Calls.Add("ResetVersion");
    public bool IsAgeReading() => AgeReading;
}

/// <summary>A channel SDK bridge whose initialisation the test finishes.</summary>
public sealed class FakeSdk : SdkInterface
{
    /// <summary>
    /// Starts as pending. Clearing Initing alone means a failed start, and setting Inited as well
    /// means success.
    /// </summary>
    public bool Initing = true;
    public bool Inited;
    public void InitSdk() { }
    public bool IsIniting() => Initing;
    public bool HasInited() => Inited;
    public string GetSdkName() => "fake";
    public string GetChannel() => "orvani";
    public void GameCall(string gameMsg, string data) { }
    public bool GameCallBool(string gameMsg, string data) => false;
    public int GameCallInt(string gameMsg, string data) => 0;
    public string GameCallData(string gameMsg, string data) => "";
    public void SdkCallback(string jsonStr) { }
}
