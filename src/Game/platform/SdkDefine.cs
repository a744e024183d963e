namespace Game;

/// <summary>Names of the SDK messages that the host looks at.</summary>
public static class SdkDefine
{
    public const string InitSuccess = "InitSuccess";
    public const string InitFail = "InitFail";
    public const string LauncherInit = "LauncherInit";
    public const string GameInit = "GameInit";
}
