using Engine;

namespace Game;

/// <summary>
/// The scripts' voice-message component: it keeps the voice settings the scripts store on it and plays clips on its
/// own source. It records nothing itself: starting a recording reports success and ending one does nothing.
/// </summary>
[LuaBridge.LuaExport]
public sealed class MicrophoneManager : Behaviour
{
    public static MicrophoneManager? Instance;

    static MicrophoneManager() => ProcessState.OnReset(() => Instance = null);

    public string m_AudioSignKey = "";
    public string m_AudioUrl = "";
    public int m_MaxRecordTime = 15;
    public int m_SamplingRate = 8000;
    public AudioSource? m_AudioSource;
    public string? m_TransferRefreshToken;
    public string? m_TransferAccessToken;
    public string? m_TransferUrl;
    public int m_TransferTimeOut = 5000;
    public int m_UploadTimeOut = 5000;
    public int m_DownloadTimeOut = 5000;
    public bool m_IsRecording;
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

    public void StopAudio() => m_AudioSource?.Stop();

    public void RegisterLuaFunction(Action<object?>? luacb) => m_LuaCb = luacb;

    public void ConfigMicrophone(int maxRecordTime, int samplingRate)
    {
        m_MaxRecordTime = maxRecordTime;
        m_SamplingRate = samplingRate;
        // A negative rate from a script would make a negative array length.
        _frameSamples = new float[Math.Max(0, samplingRate / 60)];
        _chunkSamples = new float[Math.Max(0, samplingRate / 30)];
    }

    public bool TryStartRecording() => true;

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
