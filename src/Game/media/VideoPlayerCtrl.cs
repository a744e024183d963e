using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Plays videos for the update screen and the scripts: resolves package file names, tints the surface while a video
/// plays, and forwards every player event to one host callback and one script function.
/// </summary>
[LuaBridge.LuaExport]
public sealed class VideoPlayerCtrl : Behaviour
{
    /// <summary>The video player that decodes and plays.</summary>
    public VideoPlayer? mediaPlayer;
    /// <summary>The UI image the video shows in.</summary>
    public RawImage? displayUI;
    /// <summary>The image's colour while no video plays (black).</summary>
    public Color defaultColor = new(0, 0, 0, 1);
    /// <summary>The image's colour once the first frame is ready (white).</summary>
    public Color playColor = Color.White;
    /// <summary>The play rate the fast and slow calls step through (-8 to 8); it is kept here, the player's speed does not follow it.</summary>
    public float curPlayRate = 1f;
    /// <summary>(event, error code); set by the update screen.</summary>
    public Action<int, int>? playerEvent;
    /// <summary>(event, error code); set by scripts.</summary>
    public Action<int, int>? luaAction;

    private VideoPlayer? _subscribed;

    protected override void OnStart()
    {
        Tint(defaultColor);
        Subscribe();
    }

    // Scripts may call before the first frame; the player's events are wanted from the first call on.
    private void Subscribe()
    {
        if (mediaPlayer == null || ReferenceEquals(_subscribed, mediaPlayer)) return;
        if (_subscribed != null) _subscribed.Events -= OnPlayerEvent;
        mediaPlayer.Events += OnPlayerEvent;
        if (displayUI != null) mediaPlayer.TargetImage = displayUI;
        _subscribed = mediaPlayer;
    }

    private void Tint(Color color)
    {
        if (displayUI != null) displayUI.Color = color;
    }

    private void OnPlayerEvent(VideoPlayer player, VideoEvent e, VideoErrorCode code)
    {
        if (e is VideoEvent.Started or VideoEvent.FirstFrameReady) Tint(playColor);
        else if (e == VideoEvent.FinishedPlaying)
        {
            Tint(defaultColor);
            CloseVideo();
        }
        Forward(playerEvent, (int)e, (int)code);
        Forward(luaAction, (int)e, (int)code);
    }

    private static void Forward(Action<int, int>? callback, int e, int code)
    {
        if (callback == null) return;
        try { callback(e, code); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    /// <summary>Opens <paramref name="videoPath"/> at <paramref name="location"/> and plays it once, from the start.</summary>
    public void PlayVideo(VideoLocation location, string videoPath)
    {
        Subscribe();
        if (mediaPlayer == null) return;
        mediaPlayer.Loop = false;
        mediaPlayer.OpenVideoFromFile(location, videoPath, autoStart: true);
        mediaPlayer.Play();
    }

    /// <summary>Plays a video of the package's streaming folder once, from the start.</summary>
    public void PlayResVideo(string videoPath) => PlayVideo(VideoLocation.RelativeToStreamingAssetsFolder, videoPath);

    /// <summary>Plays a video of the writable data directory once, from the start.</summary>
    public void PlayDataVideo(string videoPath) => PlayVideo(VideoLocation.RelativeToPersistentDataFolder, videoPath);

    /// <summary>Plays a video by absolute path or URL once, from the start.</summary>
    public void PlayUrlVideo(string videoPath) => PlayVideo(VideoLocation.AbsolutePathOrURL, videoPath);

    /// <summary>Does nothing; kept for scripts that call it.</summary>
    public void PlayPkgDataVideo(string videoPath) { }

    /// <summary>Plays a package file: the downloaded copy when there is one, the packaged one otherwise.</summary>
    public void Play(string pkgFilePath)
    {
        var path = ConfigManager.Instance.GetFilePath(pkgFilePath);
        if (!ConfigManager.Instance.JumpUpdate())
        {
            var downloaded = GameConst.DataPath + "/" + path;
            if (File.Exists(downloaded)) PlayVideo(VideoLocation.AbsolutePathOrURL, downloaded);
            else PlayVideo(VideoLocation.RelativeToStreamingAssetsFolder, path);
        }
        else
        {
            PlayVideo(VideoLocation.RelativeToDataFolder, path);
        }
    }

    /// <summary>Plays or resumes the open video.</summary>
    public void Play() => mediaPlayer?.Play();

    /// <summary>Pauses the video.</summary>
    public void Pause() => mediaPlayer?.Pause();

    /// <summary>Goes back to the start of the video.</summary>
    public void Rewind() => mediaPlayer?.Rewind();

    /// <summary>Closes the video and frees its decoder.</summary>
    public void CloseVideo() => mediaPlayer?.CloseVideo();

    /// <summary>Stops the video and shows the image's idle colour.</summary>
    public void Stop()
    {
        Tint(defaultColor);
        mediaPlayer?.Stop();
    }

    /// <summary>Moves to 2 s, a fixed position.</summary>
    public void Seek() => mediaPlayer?.Seek(2000);

    /// <summary>Where the video is, in seconds; 0 without a player.</summary>
    public float GetCurrentTimeS() => mediaPlayer == null ? 0f : mediaPlayer.CurrentTimeMs / 1000f;

    /// <summary>Sets the video's volume, 0 to 1.</summary>
    public void SetVolume(float volume)
    {
        if (mediaPlayer != null) mediaPlayer.Volume = volume;
    }

    /// <summary>Whether the video starts again at its end.</summary>
    public void SetLoop(bool loop)
    {
        if (mediaPlayer != null) mediaPlayer.Loop = loop;
    }

    /// <summary>Doubles the kept play rate up to 8; from reverse it goes back to 1.</summary>
    public void ForwardFast()
    {
        if (curPlayRate < 0) curPlayRate = 1;
        else if (curPlayRate < 8) curPlayRate = Math.Min(8, curPlayRate * 2);
    }

    /// <summary>Halves the kept play rate down to 1/8; from reverse it goes back to 1.</summary>
    public void ForwardSlow()
    {
        if (curPlayRate < 0) curPlayRate = 1;
        else if (curPlayRate > 0.125f) curPlayRate = Math.Max(0.125f, curPlayRate / 2);
    }

    /// <summary>Doubles the kept reverse rate up to -8; from forward it goes to -1.</summary>
    public void BackwardFast()
    {
        if (curPlayRate > 0) curPlayRate = -1;
        else if (curPlayRate > -8) curPlayRate = Math.Max(-8, curPlayRate * 2);
    }

    /// <summary>Halves the kept reverse rate down to -1/8; from forward it goes to -1.</summary>
    public void BackwardSlow()
    {
        if (curPlayRate > 0) curPlayRate = -1;
        else if (curPlayRate < -0.125f) curPlayRate = Math.Min(-0.125f, curPlayRate / 2);
    }

    protected override void OnDestroyed()
    {
        if (_subscribed != null) _subscribed.Events -= OnPlayerEvent;
    }
}
