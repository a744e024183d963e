namespace Engine;

/// <summary>What a video player reports, in the numbering the game's scripts use.</summary>
public enum VideoEvent
{
    MetaDataReady = 0,
    ReadyToPlay = 1,
    Started = 2,
    FirstFrameReady = 3,
    FinishedPlaying = 4,
    Closing = 5,
    Error = 6,
    SubtitleChange = 7,
    Stalled = 8,
    Unstalled = 9,
    ResolutionChanged = 10,
    StartedSeeking = 11,
    FinishedSeeking = 12,
    StartedBuffering = 13,
    FinishedBuffering = 14,
    PropertiesChanged = 15,
    PlaylistItemChanged = 16,
    PlaylistFinished = 17,
}

/// <summary>Why a video failed.</summary>
public enum VideoErrorCode
{
    None = 0,
    /// <summary>The file is missing or is not a video.</summary>
    LoadFailed = 100,
    /// <summary>The file opened but its frames could not be decoded.</summary>
    DecodeFailed = 200,
}

/// <summary>What a video's path is relative to.</summary>
public enum VideoLocation
{
    AbsolutePathOrURL = 0,
    /// <summary>The package's read-only content.</summary>
    RelativeToStreamingAssetsFolder = 2,
    /// <summary>The application's data folder.</summary>
    RelativeToDataFolder = 3,
    /// <summary>The writable data directory.</summary>
    RelativeToPersistentDataFolder = 4,
}
