using Engine;
using Engine.Tweening;

namespace Game;

/// <summary>
/// The game's short sounds: a looping background channel, overlapping effects, a looping movement effect, battle
/// sounds and voice lines, each on its own source; clips load by name through the resource manager and effect and
/// battle clips stay in name-keyed caches until cleared.
/// </summary>
[LuaBridge.LuaExport]
public sealed class AudioManager : Behaviour
{
    /// <summary>The sound service, once the launch has added it; nil before.</summary>
    public static AudioManager? Instance;

    static AudioManager() => ProcessState.OnReset(() => Instance = null);

    /// <summary>What an effect preload carries through the asynchronous load.</summary>
    public sealed class PreloadArg
    {
        public Action<object?, object?>? func;
        public object? user;
        public string name = "";
    }

    /// <summary>The looping background channel.</summary>
    public AudioSource? m_BgSource;
    /// <summary>The channel of overlapping one-shot effects.</summary>
    public AudioSource? m_EftSource;
    /// <summary>The voice line channel.</summary>
    public AudioSource? m_DialogSource;
    /// <summary>The channel of battle sounds.</summary>
    public AudioSource? m_WarSource;
    /// <summary>The looping movement effect channel (footsteps, a mount's run).</summary>
    public AudioSource? m_MoveSource;
    /// <summary>The effect PlaySingleEft played last.</summary>
    public string m_LastEftName = "";
    /// <summary>When PlaySingleEft played it, in game seconds.</summary>
    public float m_LastEftTime;
    /// <summary>The script function waiting for the voice line that is loading.</summary>
    public Action<AudioClip>? m_DialogDoneCb;
    /// <summary>Effect clips by name, kept until ClearCaches.</summary>
    public readonly Dictionary<string, AudioClip> m_Caches = new(StringComparer.Ordinal);
    /// <summary>Battle clips by name, kept until ClearWarCaches.</summary>
    public readonly Dictionary<string, AudioClip> m_WarCaches = new(StringComparer.Ordinal);
    /// <summary>Effect names that ClearCaches and ClearWarCaches keep.</summary>
    public readonly HashSet<string> m_StaticEftNames = new(StringComparer.Ordinal);
    /// <summary>The background track playing or loading, or empty.</summary>
    public string m_CurBgName = "";

    // A background or voice load that completes after a newer request on its channel is released, not played.
    private int _bgRequest, _dialogRequest;

    /// <summary>The asset path of an effect: "Audio/Eft/{name}.wav".</summary>
    public static string Eft2Path(string name) => string.Format("Audio/Eft/{0}.wav", name);
    /// <summary>The asset path of a background track: "Audio/Bg/{name}.mp3".</summary>
    public static string Bg2Path(string name) => string.Format("Audio/Bg/{0}.mp3", name);
    /// <summary>The asset path of a voice line: "Audio/Dialog/{name}.wav".</summary>
    public static string Dialog2Path(string name) => string.Format("Audio/Dialog/{0}.wav", name);
    /// <summary>The asset path of a battle sound: "Audio/War/{name}.wav".</summary>
    public static string War2Path(string name) => string.Format("Audio/War/{0}.wav", name);

    protected override void OnCreated()
    {
        Instance = this;
        m_BgSource = NewSource(loop: true);
        m_EftSource = NewSource(loop: false);
        m_DialogSource = NewSource(loop: false);
        m_WarSource = NewSource(loop: false);
        m_MoveSource = NewSource(loop: true);
    }

    private AudioSource NewSource(bool loop)
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.loop = loop;
        return source;
    }

    /// <summary>Loads and loops a background track, releasing the one before; the track already playing is left alone.</summary>
    public void PlayBg(string name)
    {
        if (name == m_CurBgName) return;
        var bg = m_BgSource;
        if (bg != null)
        {
            var old = bg.clip;
            bg.clip = null;
            if (old != null) Release(old, Bg2Path(old.Name));
        }
        m_CurBgName = name;
        int request = ++_bgRequest;
        Load(Bg2Path(name), (obj, _) =>
        {
            var clip = obj as AudioClip;
            if (request != _bgRequest)
            {
                Drop(clip);
                return;
            }
            if (m_BgSource == null) return;
            m_BgSource.clip = clip;
            m_BgSource.Play();
        }, null);
    }

    /// <summary>Pauses the background track.</summary>
    public void PauseBg() => m_BgSource?.Pause();

    /// <summary>Resumes the paused background track.</summary>
    public void ResumeBg() => m_BgSource?.Play();

    /// <summary>Stops the background track; a load still on its way is not played.</summary>
    public void StopBg()
    {
        m_BgSource?.Stop();
        m_CurBgName = "";
        _bgRequest++;
    }

    /// <summary>Mutes or unmutes the background channel.</summary>
    public void MuteBg(bool mute)
    {
        if (m_BgSource != null) m_BgSource.mute = mute;
    }

    /// <summary>Whether the background track loops.</summary>
    public void SetBgLoop(bool enabled)
    {
        if (m_BgSource != null) m_BgSource.loop = enabled;
    }

    /// <summary>Fades the background volume (0 to 1) over the seconds given.</summary>
    public void SetBgVolume(float volume, float duration) => Fade(m_BgSource, volume, duration);

    /// <summary>Stops a background fade where it is.</summary>
    public void DOKillBgVolume()
    {
        if (m_BgSource != null) Tween.KillTarget(m_BgSource);
    }

    /// <summary>Fades the movement effect's volume over the seconds given.</summary>
    public void SetMoveVolume(float volume, float duration) => Fade(m_MoveSource, volume, duration);

    /// <summary>Fades the effect and movement volumes over the seconds given.</summary>
    public void SetEftVolume(float volume, float duration)
    {
        Fade(m_EftSource, volume, duration);
        Fade(m_MoveSource, volume, duration);
    }

    /// <summary>Fades the voice and battle volumes over the seconds given.</summary>
    public void SetDialogVolume(float volume, float duration)
    {
        Fade(m_DialogSource, volume, duration);
        Fade(m_WarSource, volume, duration);
    }

    private static void Fade(AudioSource? source, float volume, float duration)
    {
        if (source != null) source.FadeTo(volume, duration);
    }

    /// <summary>Plays an effect by name over whatever plays; the clip is loaded once and cached.</summary>
    public void PlayEft(string name)
    {
        if (m_Caches.TryGetValue(name, out var cached))
        {
            m_EftSource?.PlayOneShot(cached);
            return;
        }
        Load(Eft2Path(name), (obj, _) =>
        {
            if (obj is not AudioClip clip)
            {
                Log.Error("OnEftLoad Error " + name);
                return;
            }
            m_Caches[name] = clip;
            if (!clip.LoadAudioData()) Log.Error("{0}: playeft Audio {1} Loaded Error. ", Clock.RealtimeSinceStartup, name);
            m_EftSource?.PlayOneShot(clip);
        }, null);
    }

    /// <summary>Plays a given clip one-shot on the effect channel (the update screen's click); the host's own, not the scripts'.</summary>
    [LuaBridge.LuaHide]
    public void PlayEft(AudioClip? clip)
    {
        if (clip != null) m_EftSource?.PlayOneShot(clip);
    }

    /// <summary>Plays an effect unless the same one started less than the given seconds ago.</summary>
    public void PlaySingleEft(string name, float error)
    {
        float now = Clock.Time;
        if (name == m_LastEftName && m_LastEftTime > now - error) return;
        m_LastEftName = name;
        m_LastEftTime = now;
        PlayEft(name);
    }

    /// <summary>Loops a movement effect by name, replacing the one before.</summary>
    public void PlayMoveEft(string name)
    {
        if (m_Caches.TryGetValue(name, out var cached))
        {
            StartMove(cached);
            return;
        }
        Load(Eft2Path(name), (obj, _) =>
        {
            if (obj is AudioClip clip) m_Caches[name] = clip;
            else Log.Error("OnEftLoad Error " + name);
            StartMove(obj as AudioClip);
        }, null);
    }

    private void StartMove(AudioClip? clip)
    {
        var move = m_MoveSource;
        if (move == null) return;
        move.Stop();
        move.clip = clip;
        move.loop = true;
        move.Play();
    }

    /// <summary>Lets the movement effect finish its loop and stop.</summary>
    public void StopMoveEft()
    {
        if (m_MoveSource != null) m_MoveSource.loop = false;
    }

    /// <summary>Stops the movement effect at once.</summary>
    public void StopMoveEftNow() => m_MoveSource?.Stop();

    /// <summary>Plays a battle sound by name (from the voice folder) over whatever plays; cached until ClearWarCaches.</summary>
    public void PlayWar(string name)
    {
        if (m_WarCaches.TryGetValue(name, out var cached))
        {
            m_WarSource?.PlayOneShot(cached);
            return;
        }
        Load(Dialog2Path(name), (obj, _) =>
        {
            if (obj is not AudioClip clip)
            {
                Log.Error("OnEftLoad Error " + name);
                return;
            }
            m_WarCaches[name] = clip;
            m_WarSource?.PlayOneShot(clip);
        }, null);
    }

    /// <summary>Plays a voice line, replacing the one before; the script function gets the clip once it plays.</summary>
    public void PlayDialog(string name, Action<AudioClip>? cb)
    {
        var dialog = m_DialogSource;
        AudioClip? old = null;
        if (dialog != null)
        {
            old = dialog.clip;
            dialog.Pause();
            dialog.clip = null;
        }
        m_DialogDoneCb = cb;
        if (old != null) Release(old, Dialog2Path(old.Name));
        string path = Dialog2Path(name);
        int request = ++_dialogRequest;
        Load(path, (obj, _) =>
        {
            if (obj is not AudioClip clip)
            {
                Log.Error("找不到：" + path);
                return;
            }
            if (request != _dialogRequest)
            {
                Drop(clip);
                return;
            }
            if (m_DialogSource != null)
            {
                m_DialogSource.clip = clip;
                m_DialogSource.Play();
            }
            var done = m_DialogDoneCb;
            m_DialogDoneCb = null;
            done?.Invoke(clip);
        }, null);
    }

    /// <summary>Pauses the voice line.</summary>
    public void PauseDialog() => m_DialogSource?.Pause();

    /// <summary>True while a voice line plays.</summary>
    public bool GetDialogSoucreState() => m_DialogSource != null && m_DialogSource.isPlaying;

    /// <summary>Loads an effect into the cache; false when it is cached already. The function gets (clip or nil, user value).</summary>
    public bool PreloadEft(string name, Action<object?, object?>? func, object? user)
    {
        if (m_Caches.ContainsKey(name)) return false;
        Load(Eft2Path(name), OnCacheLoad, new PreloadArg { func = func, user = user, name = name });
        return true;
    }

    private void OnCacheLoad(object? obj, object? data)
    {
        var arg = (PreloadArg)data!;
        if (obj is AudioClip clip)
        {
            clip.LoadAudioData();
            m_Caches[arg.name] = clip;
        }
        else
        {
            Log.Error("OnCacheLoad Error " + arg.name);
        }
        arg.func?.Invoke(obj as AudioClip, arg.user);
    }

    /// <summary>Keeps an effect in the cache through ClearCaches.</summary>
    public void AddStaticCache(string name) => m_StaticEftNames.Add(name);

    /// <summary>Releases every cached effect but those kept by AddStaticCache.</summary>
    public void ClearCaches() => Clear(m_Caches, Eft2Path);

    /// <summary>Releases every cached battle sound but those kept by AddStaticCache.</summary>
    public void ClearWarCaches() => Clear(m_WarCaches, Dialog2Path);

    private void Clear(Dictionary<string, AudioClip> caches, Func<string, string> toPath)
    {
        foreach (var name in caches.Keys.ToArray())
        {
            if (m_StaticEftNames.Contains(name)) continue;
            var clip = caches[name];
            if (GameConst.AssetbundleMode) AssetbundleManager.Instance.UnloadAssetBundleByAssetPath(BundlePath(toPath(name)), true);
            if (!EngineObject.IsMissing(clip)) clip.UnloadAudioData();
            caches.Remove(name);
        }
    }

    // The clip leaves its channel: with bundles its bundle goes with everything loaded from it.
    private static void Release(AudioClip clip, string path)
    {
        if (GameConst.AssetbundleMode) AssetbundleManager.Instance.UnloadAssetBundleByAssetPath(BundlePath(path), true);
        clip.UnloadAudioData();
    }

    // A stale load's clip is not played; its bundle stays, since a newer request may be loading from it.
    private static void Drop(AudioClip? clip)
    {
        if (clip != null && !EngineObject.IsMissing(clip)) clip.UnloadAudioData();
    }

    // Asks the resource manager for a clip. A path the manifest does not know completes at once with none, so the
    // failure is logged and a preload's callback still runs.
    private static void Load(string path, Action<object?, object?> done, object? user)
    {
        if (!GameConst.AssetbundleMode) return;
        path = BundlePath(path);
        if (!AssetbundleManager.Instance.HasAsset(path))
        {
            done(null, user);
            return;
        }
        ResourceManager.Instance.LoadAssetAsync(path, typeof(AudioClip), done, null, user);
    }

    // The manifest names assets by their lower-case project path; the sound paths are relative to the packaged resources.
    private static string BundlePath(string path)
    {
        var manager = AssetbundleManager.Instance;
        if (manager.HasAsset(path)) return path;
        var full = (GameConst.PkgResDir + "/" + path).ToLowerInvariant();
        return manager.HasAsset(full) ? full : path;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
