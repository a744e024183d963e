namespace Engine;

/// <summary>What a clip does at its ends.</summary>
public enum WrapMode
{
    /// <summary>The clip's own setting, played as <see cref="Once"/>; callers may treat it apart from it.</summary>
    Default = 0,
    /// <summary>Stops at the end: the state is disabled and its time goes back to 0.</summary>
    Once = 1,
    Loop = 2,
    /// <summary>Forwards, backwards, forwards...</summary>
    PingPong = 4,
    /// <summary>Holds the last pose at the end and keeps playing it.</summary>
    ClampForever = 8,
}
