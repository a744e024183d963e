namespace Game;

/// <summary>Where a download or a launch request stands.</summary>
[LuaBridge.LuaExport]
public enum DownloadFileState
{
    None = 0,
    Waiting = 1,
    Downloading = 2,
    Check = 3,
    Success = 4,
    Fail = 5,
}
