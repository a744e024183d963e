using Engine.UI;

namespace Engine;

/// <summary>
/// Plays a video into a raw image through the frame loop's decoder, with its sound through an audio source on the
/// same object and SubRip subtitles found beside the file. Time runs on the engine's clock; while the decoder has
/// not caught up the picture holds and the clock waits (stalled), so sound, picture and subtitles stay together.
/// Every change is reported through <see cref="Events"/>, on the main thread inside the player's update.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private IVideoStream? _stream;
    private Texture2D? _texture;
    private AudioSource? _audio;
    private bool _audioAttached;
    private double _time;
    private double _streamStart;
    private int _shownIndex = -1;
    private bool _metaReported, _firstFrame, _stalled, _seeking, _playing, _finished, _autoStart;
    private VideoErrorCode _pendingError;
    private string? _pendingErrorText;
    private SubtitleTrack? _subtitles;
    private float _volume = 1f;
    private readonly Queue<(VideoEvent e, VideoErrorCode code)> _queued = new();
    private bool _dispatching;

    /// <summary>(player, event, error code) for everything the player reports.</summary>
    public event Action<VideoPlayer, VideoEvent, VideoErrorCode>? Events;

    /// <summary>Where the frames are shown; the player sets its texture.</summary>
    public RawImage? TargetImage { get; set; }

    /// <summary>Starts over at the end instead of finishing.</summary>
    public bool Loop { get; set; }

    /// <summary>The sound's volume, 0 to 1; other values are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (_audio != null) _audio.volume = _volume;
        }
    }

    /// <summary>The resolved path of the open video, or none.</summary>
    public string? FullPath { get; private set; }
    /// <summary>True while a video is open, or its opening has failed and not yet been reported.</summary>
    public bool IsOpen => _stream != null || _pendingError != VideoErrorCode.None;
    /// <summary>True while the video plays and has not finished.</summary>
    public bool IsPlaying => _playing && !_finished;
    /// <summary>True once the video played to its end without looping.</summary>
    public bool IsFinished => _finished;
    /// <summary>The video's width in pixels; 0 until it is ready.</summary>
    public int Width => _stream?.State == VideoStreamState.Ready ? _stream.Width : 0;
    /// <summary>The video's height in pixels; 0 until it is ready.</summary>
    public int Height => _stream?.State == VideoStreamState.Ready ? _stream.Height : 0;
    /// <summary>The video's length in seconds; 0 until it is ready.</summary>
    public double DurationSeconds => _stream?.State == VideoStreamState.Ready ? _stream.Duration : 0;
    /// <summary>The picture being shown.</summary>
    public Texture2D? Texture => _texture;
    /// <summary>The index of the frame being shown; −1 before the first.</summary>
    public int FrameIndex => _shownIndex;
    /// <summary>The playing time in milliseconds.</summary>
    public long CurrentTimeMs => (long)Math.Round(_time * 1000);
    /// <summary>The subtitle line at the current time; empty between lines or without subtitles.</summary>
    public string SubtitleText { get; private set; } = "";
    /// <summary>The subtitles loaded for the video; nil without any.</summary>
    public SubtitleTrack? Subtitles => _subtitles;

    /// <summary>The path a location and a relative path stand for on this device.</summary>
    public static string Resolve(VideoLocation location, string path)
    {
        var device = Device.Current;
        string root = location switch
        {
            VideoLocation.RelativeToStreamingAssetsFolder => device.PackageDataPath,
            VideoLocation.RelativeToDataFolder => device.AppDataPath,
            VideoLocation.RelativeToPersistentDataFolder => device.PersistentDataPath,
            _ => "",
        };
        return root.Length == 0 ? path : root.TrimEnd('/', '\\') + "/" + path.TrimStart('/', '\\');
    }

    /// <summary>Opens a video; with <paramref name="autoStart"/> it plays once ready. A missing file is reported as a load failure.</summary>
    public bool OpenVideoFromFile(VideoLocation location, string path, bool autoStart = true)
    {
        CloseVideo();
        _autoStart = autoStart;
        var full = Resolve(location, path ?? "");
        FullPath = full;
        var (remote, local) = Split(full);
        var decoder = FrameLoop.Current.VideoDecoder;
        if (decoder == null) return Refuse(VideoErrorCode.LoadFailed, "no video decoder on this device");
        if (!remote && !File.Exists(local)) return Refuse(VideoErrorCode.LoadFailed, "no video file " + local);
        try { _stream = decoder.Open(local, 0); }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return Refuse(VideoErrorCode.LoadFailed, e.Message);
        }
        _streamStart = 0;
        if (!remote) LoadSubtitles(Path.ChangeExtension(local, ".srt"));
        return true;
    }

    // Reported on the next update, like every other event, never inside the call that opened it.
    private bool Refuse(VideoErrorCode code, string error)
    {
        _pendingError = code;
        _pendingErrorText = error;
        return false;
    }

    /// <summary>Reads SubRip subtitles for the open video; a missing file means none.</summary>
    public void LoadSubtitles(string path)
    {
        _subtitles = null;
        if (!File.Exists(path)) return;
        try { _subtitles = SubtitleTrack.ParseSrt(File.ReadAllText(path)); }
        catch (IOException e) { Log.Warning("subtitles {0}: {1}", path, e.Message); }
    }

    /// <summary>Plays the open video, or plays it once it is ready; a finished video starts over.</summary>
    public void Play()
    {
        if (_stream == null) return;
        if (_finished)
        {
            _finished = false;
            Restart(0, seeking: false);
        }
        if (_stream.State != VideoStreamState.Ready || !_metaReported)
        {
            _autoStart = true;
            return;
        }
        if (_playing) return;
        _playing = true;
        if (_audioAttached) _audio?.Play();
        Raise(VideoEvent.Started);
        if (!_firstFrame) Raise(VideoEvent.StartedBuffering);
    }

    /// <summary>Pauses the video and its sound where they are.</summary>
    public void Pause()
    {
        _autoStart = false;
        if (!_playing) return;
        _playing = false;
        _audio?.Pause();
    }

    /// <summary>Pauses where it is, as the player's stop does.</summary>
    public void Stop() => Pause();

    /// <summary>Moves back to the start.</summary>
    public void Rewind() => Seek(0);

    /// <summary>Moves to a time: the decoder starts again from there.</summary>
    public void Seek(long milliseconds)
    {
        if (_stream == null) return;
        double seconds = Math.Clamp(milliseconds / 1000.0, 0, Math.Max(0, DurationSeconds));
        Raise(VideoEvent.StartedSeeking);
        _finished = false;
        Restart(seconds, seeking: true);
    }

    private void Restart(double seconds, bool seeking)
    {
        var decoder = FrameLoop.Current.VideoDecoder;
        bool open = _stream != null;
        _stream?.Dispose();
        _stream = null;
        StopAudio();
        _time = seconds;
        _streamStart = seconds;
        _seeking = seeking;
        _stalled = false;
        if (decoder == null || !open || FullPath == null) return;
        _stream = decoder.Open(Split(FullPath).local, seconds);
    }

    // A URL goes to the decoder as it is; a "file://" address or a path is a file of this device.
    private static (bool remote, string local) Split(string full)
    {
        if (full.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return (false, full[7..]);
        return (full.Contains("://", StringComparison.Ordinal), full);
    }

    /// <summary>Closes the video: the picture goes, the sound stops.</summary>
    public void CloseVideo()
    {
        bool open = IsOpen;
        _stream?.Dispose();
        _stream = null;
        StopAudio();
        _pendingError = VideoErrorCode.None;
        _pendingErrorText = null;
        _metaReported = _firstFrame = _stalled = _seeking = _playing = _finished = false;
        _time = 0;
        _shownIndex = -1;
        _subtitles = null;
        if (SubtitleText.Length > 0) SubtitleText = "";
        FullPath = null;
        if (open) Raise(VideoEvent.Closing);
    }

    private void StopAudio()
    {
        if (_audio != null)
        {
            _audio.Stop();
            _audio.clip = null;
        }
        _audioAttached = false;
    }

    protected override void OnUpdate()
    {
        if (_pendingError != VideoErrorCode.None)
        {
            var code = _pendingError;
            Log.Warning("video {0}: {1}", FullPath, _pendingErrorText);
            _pendingError = VideoErrorCode.None;
            Raise(VideoEvent.Error, code);
            return;
        }
        var stream = _stream;
        if (stream == null || stream.State == VideoStreamState.Opening) return;
        if (stream.State == VideoStreamState.Failed)
        {
            Fail(stream);
            return;
        }
        if (!_metaReported)
        {
            _metaReported = true;
            Raise(VideoEvent.MetaDataReady);
            if (_texture == null || _texture.IsDestroyed || _texture.Width != stream.Width || _texture.Height != stream.Height)
            {
                // Until the first frame comes the surface shows black, not whatever a tint makes of no picture.
                NewTexture(stream.Width, stream.Height);
                Raise(VideoEvent.ResolutionChanged);
            }
            ShowTexture();
            Raise(VideoEvent.ReadyToPlay);
            if (_autoStart) Play();
            if (_stream != stream) return;
        }
        if (!_playing || _finished) return;

        if (_firstFrame && !_stalled && !_seeking) _time += Clock.DeltaTime;
        ShowFrames(stream);
        if (_stream != stream) return;
        AttachAudio(stream);
        UpdateSubtitles();

        if (stream.EndOfStream && _time + 0.5 / Math.Max(1, stream.FrameRate) >= stream.Duration)
        {
            if (Loop) Restart(0, seeking: false);
            else Finish();
        }
    }

    private void ShowFrames(IVideoStream stream)
    {
        int target = (int)Math.Floor(_time * stream.FrameRate + 1e-6);
        VideoFrame? latest = null;
        while ((latest == null || latest.Index < target) && stream.TryTakeFrame(out var frame))
        {
            if (latest != null) stream.Recycle(latest);
            latest = frame;
        }
        if (stream.State == VideoStreamState.Failed)
        {
            if (latest != null) stream.Recycle(latest);
            Fail(stream);
            return;
        }
        if (latest == null)
        {
            // Nothing more will come: the clock runs on to the video's end, which its sound may set after the last
            // picture, instead of waiting for a picture (after a stall or a seek past the last one).
            if (stream.EndOfStream)
            {
                if (!_firstFrame) Finish();
                else EndHolds();
                return;
            }
            // The decoder has not caught up with the time to show: hold the picture and the clock.
            if (_firstFrame && !_seeking && !_stalled && !stream.EndOfStream && _shownIndex < target)
            {
                _stalled = true;
                _audio?.Pause();
                Raise(VideoEvent.Stalled);
            }
            return;
        }
        Upload(stream, latest);
        _shownIndex = latest.Index;
        stream.Recycle(latest);
        if (!_firstFrame)
        {
            _firstFrame = true;
            Raise(VideoEvent.FinishedBuffering);
            Raise(VideoEvent.FirstFrameReady);
        }
        EndHolds();
    }

    // A picture came, or none will come any more: a seek or a stall that held the clock is over.
    private void EndHolds()
    {
        if (_seeking)
        {
            _seeking = false;
            Raise(VideoEvent.FinishedSeeking);
        }
        if (_stalled)
        {
            _stalled = false;
            if (_audioAttached && _playing) _audio?.Play();
            Raise(VideoEvent.Unstalled);
        }
    }

    private void Upload(IVideoStream stream, VideoFrame frame)
    {
        if (_texture == null || _texture.IsDestroyed || _texture.Width != stream.Width || _texture.Height != stream.Height)
            NewTexture(stream.Width, stream.Height);
        var texture = _texture!;
        if (frame.Format == VideoFrameFormat.Yuv420) texture.LoadYuv420(frame.Pixels);
        else
        {
            Buffer.BlockCopy(frame.Pixels, 0, texture.Pixels, 0, Math.Min(frame.Pixels.Length, texture.Pixels.Length));
            texture.Apply();
        }
        ShowTexture();
    }

    private void NewTexture(int width, int height)
    {
        if (_texture != null && !_texture.IsDestroyed) Destroy(_texture);
        _texture = new Texture2D(width, height, TextureFormat.RGB24, "video");
        var pixels = _texture.Pixels;
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        _texture.Apply();
    }

    private void ShowTexture()
    {
        if (TargetImage != null && !IsMissing(TargetImage) && TargetImage.Texture != _texture) TargetImage.Texture = _texture;
    }

    private void AttachAudio(IVideoStream stream)
    {
        if (_audioAttached || !_firstFrame || stream.Audio is not { } clip) return;
        _audio ??= SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _audio.volume = _volume;
        _audio.clip = clip;
        _audio.Play();
        _audio.time = (float)Math.Max(0, _time - _streamStart);
        if (_stalled) _audio.Pause();
        _audioAttached = true;
    }

    private void UpdateSubtitles()
    {
        var text = _subtitles?.TextAt(_time) ?? "";
        if (text == SubtitleText) return;
        SubtitleText = text;
        Raise(VideoEvent.SubtitleChange);
    }

    private void Finish()
    {
        _finished = true;
        _playing = false;
        StopAudio();
        Raise(VideoEvent.FinishedPlaying);
    }

    private void Fail(IVideoStream stream)
    {
        var code = stream.ErrorCode == VideoErrorCode.None ? VideoErrorCode.DecodeFailed : stream.ErrorCode;
        Log.Warning("video {0}: {1}", FullPath, stream.Error);
        stream.Dispose();
        if (_stream == stream) _stream = null;
        _playing = false;
        StopAudio();
        Raise(VideoEvent.Error, code);
    }

    // An event raised by a handler (a close on "finished") goes out after the one being handled, never inside it.
    private void Raise(VideoEvent e, VideoErrorCode code = VideoErrorCode.None)
    {
        _queued.Enqueue((e, code));
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            while (_queued.TryDequeue(out var next))
            {
                try { Events?.Invoke(this, next.e, next.code); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            _dispatching = false;
        }
    }

    protected override void OnDestroyed()
    {
        _stream?.Dispose();
        _stream = null;
        if (_texture != null && !_texture.IsDestroyed) Destroy(_texture);
    }
}
