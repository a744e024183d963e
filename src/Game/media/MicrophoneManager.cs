using Engine;

namespace Game;

/// <summary>
/// The scripts' voice-message component: it keeps the voice settings the scripts store on it and plays clips on its
/// own source. It records nothing itself: starting a recording reports success and ending one does nothing.
/// </summary>
[LuaBridge.LuaExport]
public sealed class MicrophoneManager : Behaviour
{
    /// <summary>The voice component made last; nil before one exists.</summary>
    public static MicrophoneManager? Instance;

    static MicrophoneManager() => ProcessState.OnReset(() => Instance = null);

    /// <summary>The voice service's signing key, as the scripts store it; the host does not use it.</summary>
    public string m_AudioSignKey = "";
    /// <summary>The voice service's address, as the scripts store it; the host does not use it.</summary>
    public string m_AudioUrl = "";
    /// <summary>The longest recording in seconds, 15 by default.</summary>
    public int m_MaxRecordTime = 15;
    /// <summary>The recording's sample rate in Hz, 8000 by default.</summary>
    public int m_SamplingRate = 8000;
    /// <summary>The source that PlayAudio plays on, added beside the component.</summary>
    public AudioSource? m_AudioSource;
    /// <summary>The transfer service's refresh token, as the scripts store it; the host does not use it.</summary>
    public string? m_TransferRefreshToken;
    /// <summary>The transfer service's access token, as the scripts store it; the host does not use it.</summary>
    public string? m_TransferAccessToken;
    /// <summary>The transfer service's address, as the scripts store it; the host does not use it.</summary>
    public string? m_TransferUrl;
    /// <summary>The transfer time-out in milliseconds, as the scripts store it; the host does not use it.</summary>
    public int m_TransferTimeOut = 5000;
    /// <summary>The upload time-out in milliseconds, as the scripts store it; the host does not use it.</summary>
    public int m_UploadTimeOut = 5000;
    /// <summary>The download time-out in milliseconds, as the scripts store it; the host does not use it.</summary>
    public int m_DownloadTimeOut = 5000;
    /// <summary>Whether a recording runs, as the scripts set it; the host records nothing.</summary>
    public bool m_IsRecording;
    /// <summary>Whether a recording was made, as the scripts set it; the host records nothing.</summary>
    public bool m_HasRecorded;

    private Action<object?>? m_LuaCb;
    private float[] _frameSamples = [];
    private float[] _chunkSamples = [];
    private readonly Queue<object?> _events = new();

    /// <summary>The sizes of the two sample buffers, for the settings' check.</summary>
    public (int first, int second) BufferSizes => (_frameSamples.Length, _chunkSamples.Length);

    protected override void OnCreated()
    {
        Instance = this;
        m_AudioSource = SceneObject.AddComponent<AudioSource>();
    }

    /// <summary>Plays the clip at the source's current volume; the volume argument is not applied.</summary>
    public void PlayAudio(AudioClip? clip, float volume)
    {
        if (m_AudioSource == null) return;
        m_AudioSource.clip = clip;
        m_AudioSource.Play();
    }

    /// <summary>Stops the clip playing on the component's source.</summary>
    public void StopAudio() => m_AudioSource?.Stop();

    /// <summary>Sets the function called, on the frame loop, with each event of the recorder; nil removes it.</summary>
    public void RegisterLuaFunction(Action<object?>? luacb) => m_LuaCb = luacb;

    /// <summary>Sets the longest recording in seconds and the sample rate, and sizes the sample buffers for that rate.</summary>
    public void ConfigMicrophone(int maxRecordTime, int samplingRate)
    {
        m_MaxRecordTime = maxRecordTime;
        m_SamplingRate = samplingRate;
        // A negative rate from a script would make a negative array length.
        _frameSamples = new float[Math.Max(0, samplingRate / 60)];
        _chunkSamples = new float[Math.Max(0, samplingRate / 30)];
    }

    /// <summary>Always true: the host records nothing.</summary>
    public bool TryStartRecording() => true;

    /// <summary>Does nothing: the host records nothing.</summary>
    public void EndRecording() { }

    protected override void OnUpdate()
    {
        lock (_events)
        {
            while (_events.Count > 0)
            {
                var e = _events.Dequeue();
                try { m_LuaCb?.Invoke(e); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
