namespace Engine;

/// <summary>The ears of the scene: 3D sources are attenuated by their distance from the first enabled listener.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Volume of everything that plays, 0..1.</summary>
    public static float volume
    {
        get => FrameLoop.Current.Audio.MasterVolume;
        set => FrameLoop.Current.Audio.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    protected override void OnEnabled() => FrameLoop.Current.Audio.AddListener(this);

    protected override void OnDisabled() => FrameLoop.Current.Audio.RemoveListener(this);
}
