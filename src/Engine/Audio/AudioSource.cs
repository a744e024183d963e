namespace Engine;

/// <summary>
/// Plays clips through the mixer: one main play (play, pause, stop, loop, position) and any number of overlapping
/// one-shots. "Playing" follows the mixer's clock, which runs on the engine's time whether or not a sound device
/// exists. A source does not play when it is created; disabling it stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private Voice? _main;
    private readonly List<Voice> _oneShots = new();
    private float _volume = 1f;
    private float _pitch = 1f;
    private double _startFrame;

    /// <summary>The clip of the main play; setting another one ends the main play and puts the position back to the start.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            EndMain();
            _clip = value;
            _startFrame = 0;
        }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Speed and pitch together: 2 plays an octave up in half the time. Never negative.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    /// <summary>The main play starts over at the end; clearing it while playing lets the current pass end.</summary>
    public bool loop { get; set; }
    /// <summary>Silences the source while it keeps playing.</summary>
    public bool mute { get; set; }
    /// <summary>0 plays the same everywhere; 1 is attenuated fully by the distance from the listener.</summary>
    public float spatialBlend { get; set; }
    /// <summary>Within this distance from the listener a spatial source plays at full volume; 1 by default.</summary>
    public float minDistance { get; set; } = 1f;
    /// <summary>Beyond this distance from the listener a spatial source is silent; 500 by default.</summary>
    public float maxDistance { get; set; } = 500f;
    /// <summary>How a spatial source fades between minDistance and maxDistance: Logarithmic (minDistance / distance, then silence) or Linear.</summary>
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>The main play runs and is not paused.</summary>
    public bool isPlaying => _main is { Paused: false, Ended: false };

    /// <summary>The main play or a one-shot is paused.</summary>
    public bool isPaused => _main is { Paused: true, Ended: false };

    /// <summary>Position of the main play in seconds; set right after <see cref="Play"/> it seeks, set before it picks the start.</summary>
    public float time
    {
        get => _clip == null ? 0f : (float)((_main?.Position ?? _startFrame) / _clip.Frequency);
        set => timeSamples = _clip == null || !float.IsFinite(value) ? 0 : (int)Math.Max(0, value * _clip.Frequency);
    }

    /// <summary>Position of the main play in samples of the clip.</summary>
    public int timeSamples
    {
        get => (int)(_main?.Position ?? _startFrame);
        set
        {
            if (_clip == null) return;
            double frame = Math.Clamp(value, 0, Math.Max(0, _clip.Samples - 1));
            if (_main != null) _main.Position = frame;
            else _startFrame = frame;
        }
    }

    /// <summary>Plays the clip from the start (or from a position set before), or resumes a paused play.</summary>
    public void Play()
    {
        if (_main is { Paused: true, Ended: false })
        {
            UnPause();
            return;
        }
        EndMain();
        if (_clip == null || _clip.IsDestroyed || !IsActiveAndEnabled) return;
        try { _main = new Voice(_clip) { Position = _startFrame }; }
        catch (InvalidDataException e)
        {
            Log.Warning("AudioSource {0}: {1}", Name, e.Message);
            return;
        }
        _startFrame = 0;
        FrameLoop.Current.Audio.Track(this);
    }

    /// <summary>Plays a clip over whatever plays, at the source's volume times <paramref name="volumeScale"/>; stop cuts it.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || oneShot.IsDestroyed || !IsActiveAndEnabled) return;
        try { _oneShots.Add(new Voice(oneShot, Math.Clamp(volumeScale, 0f, 1f))); }
        catch (InvalidDataException e)
        {
            Log.Warning("AudioSource {0}: {1}", Name, e.Message);
            return;
        }
        FrameLoop.Current.Audio.Track(this);
    }

    /// <summary>Pauses the main play and every one-shot where they are.</summary>
    public void Pause()
    {
        if (_main != null) _main.Paused = true;
        foreach (var v in _oneShots) v.Paused = true;
    }

    /// <summary>Resumes the main play and the one-shots from where they paused.</summary>
    public void UnPause()
    {
        if (_main != null) _main.Paused = false;
        foreach (var v in _oneShots) v.Paused = false;
    }

    /// <summary>Ends the main play and every one-shot; the position goes back to the start.</summary>
    public void Stop()
    {
        EndMain();
        foreach (var v in _oneShots) v.Dispose();
        _oneShots.Clear();
        _startFrame = 0;
    }

    protected override void OnDisabled() => Stop();

    internal bool HasVoices => _main != null || _oneShots.Count > 0;

    /// <summary>Adds this source's sound for <paramref name="frames"/> output frames; false once nothing is left to play.</summary>
    internal bool Mix(Span<float> stereo, int frames, int outputRate, float gain)
    {
        float level = mute ? 0f : _volume * gain;
        if (_main != null)
        {
            if (!_main.Paused)
            {
                double step = _main.Clip.Frequency * (double)_pitch / outputRate;
                _main.Mix(stereo, frames, step, level, level, loop);
            }
            if (_main.Ended) EndMain();
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (!v.Paused)
            {
                double step = v.Clip.Frequency * (double)_pitch / outputRate;
                v.Mix(stereo, frames, step, level * v.VolumeScale, level * v.VolumeScale, loop: false);
            }
            if (v.Ended)
            {
                v.Dispose();
                _oneShots.RemoveAt(i);
            }
        }
        return HasVoices;
    }

    private void EndMain()
    {
        if (_main == null) return;
        _main.Dispose();
        _main = null;
    }

    protected override void OnDestroyed() => Stop();
}
