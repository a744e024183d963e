namespace Game;

/// <summary>How a patch batch stands.</summary>
public enum DownloadState
{
    None = 0,
    Waiting = 1,
    Downloading = 2,
    Success = 3,
    Error = 4,
}
