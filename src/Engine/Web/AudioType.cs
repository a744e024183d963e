namespace Engine;

/// <summary>The encoding an audio download is decoded from.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    WAV = 20,
    MPEG = 13,
    OGGVORBIS = 14,
}
