namespace Engine;

/// <summary>Encodings an audio clip can be made from.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    WAV = 20,
    MPEG = 13,
    OGGVORBIS = 14,
}
