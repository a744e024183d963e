namespace Engine.Tweening;

/// <summary>Tweens of audio sources.</summary>
public static class AudioSourceTweens
{
    /// <summary>Fades the source's volume; killing the source's tweens stops it where it is.</summary>
    public static PropertyTween FadeTo(this AudioSource source, float volume, float duration)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Tween.FadeVolume(source, () => source.volume, v => source.volume = v, volume, duration);
    }
}
