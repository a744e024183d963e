using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Plays one longer track at a time from a file of the resource layout: loads it through the engine's web request
/// for audio clips, keeps a few recently loaded clips for five minutes, and reports progress and the end of a track
/// to two script callbacks.
/// </summary>
[LuaBridge.LuaExport]
public sealed class MusicManager : Behaviour
{
    /// <summary>The music service, once the launch has added it; nil before.</summary>
    public static MusicManager? Instance;

    static MusicManager() => ProcessState.OnReset(() => Instance = null);

    /// <summary>A loaded clip and the game time at which it leaves the cache.</summary>
    public sealed class ClipsChacheData
    {
        public AudioClip? audio;
        public float removeTime;
    }

    /// <summary>When the progress callback last ran, in game seconds.</summary>
    public float _lastUpadteTime;
    /// <summary>Seconds between two progress callbacks and end checks.</summary>
    public float _updateInterval = 0.2f;
    /// <summary>The location of the track playing or loading.</summary>
    public string m_PlayPath = "";
    /// <summary>Where the track starts or resumes, in seconds.</summary>
    public float m_PlayTime;
    /// <summary>True while paused or stopped: a track that finishes loading then waits.</summary>
    public bool m_Pause;
    /// <summary>The clip of the current track.</summary>
    public AudioClip? m_AudioClip;
    /// <summary>The music channel.</summary>
    public AudioSource? m_AudioSource;
    /// <summary>Recently loaded clips by location, with the time each leaves the cache.</summary>
    public readonly Dictionary<string, ClipsChacheData> m_ClipsChache = new(StringComparer.Ordinal);
    /// <summary>Seconds a clip that is not playing stays in the cache.</summary>
    public float MaxClipsTime = 300f;
    /// <summary>How many clips the cache holds before a load evicts the newest one that is not playing.</summary>
    public float MaxClipsCount = 3f;
    /// <summary>Loading, loaded, playing, paused, stopped or failed.</summary>
    public MusicPlayState m_MusicState;
    /// <summary>Called with (position, length) in seconds while a track plays; set by scripts.</summary>
    public Action<float, float>? progressFunc;
    /// <summary>Called with true when a track ends, false when it is stopped or fails to load; set by scripts.</summary>
    public Action<bool>? playFunc;

    private readonly List<string> _expired = new();

    protected override void OnCreated()
    {
        Instance = this;
        m_AudioSource = SceneObject.AddComponent<AudioSource>();
        m_AudioSource.loop = false;
    }

    /// <summary>Plays a file named by its package-relative name, starting at <paramref name="time"/> seconds.</summary>
    public void Play(string pkgFilePath, float time)
    {
        string location;
        if (DownloadHelper.IsTest())
        {
            location = GameConst.DataPath + "/" + pkgFilePath;
        }
        else
        {
            var path = ConfigManager.Instance.GetFilePath(pkgFilePath);
            if (!ConfigManager.Instance.JumpUpdate()) location = Util.Path2Www(GameConst.DataPath + "/" + path, false);
            else if (Device.Current.Platform == DevicePlatform.WindowsEditor) location = Device.Current.AppDataPath + "/" + path;
            else location = path;
        }
        PlayFullPath(location, time);
    }

    /// <summary>Plays a track by its full location (file or URL), starting at the seconds given; a cached clip plays at once.</summary>
    public void PlayFullPath(string path, float time)
    {
        Log.Info("PlayFullPath: " + path);
        m_Pause = false;
        m_PlayTime = time;
        if (path == m_PlayPath)
        {
            StartPlay();
            return;
        }
        m_PlayPath = path;
        m_MusicState = MusicPlayState.Loading;
        if (m_ClipsChache.TryGetValue(path, out var cached))
        {
            m_MusicState = MusicPlayState.LoadSuccess;
            Attach(cached.audio);
            StartPlay();
            return;
        }
        StartRoutine(LoadClip(path));
    }

    private IEnumerator LoadClip(string path)
    {
        using var req = WebRequest.Get(path);
        // A track is fetched as a WAV clip; one whose name says MP3 or Ogg as that, so the demo's tracks need not be WAV.
        var named = AudioDecoders.FromExtension(ClipName(path));
        var type = named == AudioType.UNKNOWN ? AudioType.WAV : named;
        var handler = new AudioClipHandler(type, Path.GetFileNameWithoutExtension(ClipName(path)));
        req.Handler = handler;
        yield return req.Send();
        if (req.Result != WebResult.Success || handler.Clip == null)
        {
            m_MusicState = MusicPlayState.LoadFail;
            Call(playFunc, false);
            Log.Error("Load Audio Error: " + req.Error);
            yield break;
        }
        var clip = handler.Clip;
        if (m_ClipsChache.Count > MaxClipsCount) EvictNewest();
        m_ClipsChache[path] = new ClipsChacheData { audio = clip, removeTime = Clock.Time + MaxClipsTime };
        if (path != m_PlayPath) yield break;
        Attach(clip);
        m_MusicState = MusicPlayState.LoadSuccess;
        StartPlay();
    }

    // The file name of a location, without a query or fragment.
    private static string ClipName(string location)
    {
        int cut = location.IndexOfAny(['?', '#']);
        var path = cut >= 0 ? location[..cut] : location;
        return path.Replace('\\', '/').Split('/')[^1];
    }

    // Of the clips that are not the current track, the most recently loaded one goes.
    private void EvictNewest()
    {
        string? newest = null;
        float latest = float.NegativeInfinity;
        foreach (var (location, data) in m_ClipsChache)
        {
            if (location == m_PlayPath || data.removeTime <= latest) continue;
            latest = data.removeTime;
            newest = location;
        }
        if (newest == null) return;
        EngineObject.Destroy(m_ClipsChache[newest].audio);
        m_ClipsChache.Remove(newest);
    }

    private void Attach(AudioClip? clip)
    {
        m_AudioClip = clip;
        if (m_AudioSource != null) m_AudioSource.clip = clip;
    }

    private void StartPlay()
    {
        if (m_Pause) return;
        Log.Info("Start Play: " + m_PlayPath);
        m_MusicState = MusicPlayState.Playing;
        if (m_AudioSource == null) return;
        m_AudioSource.Play();
        m_AudioSource.time = m_PlayTime;
        m_PlayTime = 0;
    }

    /// <summary>Pauses the track and remembers where.</summary>
    public void Pause()
    {
        m_Pause = true;
        if (m_AudioSource != null)
        {
            m_PlayTime = m_AudioSource.time;
            m_AudioSource.Pause();
        }
        m_MusicState = MusicPlayState.Pause;
    }

    /// <summary>Resumes the paused track.</summary>
    public void Resume()
    {
        m_Pause = false;
        m_AudioSource?.Play();
        m_MusicState = MusicPlayState.Playing;
    }

    /// <summary>Stops the track; playFunc gets false.</summary>
    public void Stop()
    {
        m_Pause = true;
        m_AudioSource?.Stop();
        Call(playFunc, false);
        m_MusicState = MusicPlayState.Stop;
    }

    /// <summary>Sets the music volume, 0 to 1.</summary>
    public void SetVolume(float volume)
    {
        if (m_AudioSource != null) m_AudioSource.volume = volume;
    }

    /// <summary>Mutes or unmutes the music.</summary>
    public void SetMute(bool flag)
    {
        if (m_AudioSource != null) m_AudioSource.mute = flag;
    }

    /// <summary>Moves the track to a position in seconds; before it plays, it starts there.</summary>
    public void SetPlayTime(float time)
    {
        if (m_AudioSource != null) m_AudioSource.time = time;
        if (m_MusicState != MusicPlayState.Playing) m_PlayTime = time;
    }

    /// <summary>The current track's length in seconds, 0 without one.</summary>
    public float GetAudioLength() => m_AudioClip != null && !m_AudioClip.IsDestroyed ? m_AudioClip.Length : 0f;

    /// <summary>Forgets the cached clips; a clip still on the source keeps playing.</summary>
    public void OnMemoryLow() => m_ClipsChache.Clear();

    protected override void OnUpdate()
    {
        float now = Clock.Time;
        if (now - _lastUpadteTime < _updateInterval) return;
        _lastUpadteTime = now;
        var source = m_AudioSource;
        if (m_MusicState == MusicPlayState.Playing && source != null)
        {
            if (progressFunc != null)
            {
                try { progressFunc(source.time, GetAudioLength()); }
                catch (Exception e) { Log.Exception(e); }
            }
            if (!source.isPlaying)
            {
                source.time = 0;
                source.Stop();
                m_MusicState = MusicPlayState.Stop;
                Log.Info("Finish Play: " + m_PlayPath);
                Call(playFunc, true);
            }
        }
        _expired.Clear();
        foreach (var (location, data) in m_ClipsChache)
            if (location != m_PlayPath && data.removeTime < now) _expired.Add(location);
        foreach (var location in _expired)
        {
            EngineObject.Destroy(m_ClipsChache[location].audio);
            m_ClipsChache.Remove(location);
        }
    }

    private static void Call(Action<bool>? func, bool value)
    {
        if (func == null) return;
        try { func(value); }
        catch (Exception e) { Log.Exception(e); }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
