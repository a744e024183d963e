using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;

namespace Engine.Desktop;

/// <summary>
/// One decoding of a video by ffmpeg from a start time. ffmpeg decodes the file once and deals the pictures out to a
/// few <see cref="VideoLanes"/>, each written by its own thread of ffmpeg and read by one here: one copy of a 720p
/// picture through the kernel costs more than decoding it, and the lanes make those copies side by side.
/// </summary>
internal sealed class FfmpegVideoStream : IVideoStream
{
    private readonly FfmpegVideoDecoder _owner;
    private readonly string _path;
    private readonly double _start;
    private readonly int _laneCount;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _processes = new();
    private readonly List<Process> _running = new();
    private volatile VideoStreamState _state = VideoStreamState.Opening;
    private volatile bool _finished;
    private volatile VideoSoundTrack? _sound;
    private volatile Launch? _video;
    private FfmpegVideoDecoder.Probe _probe;
    private int _firstIndex, _handed;
    private bool _sizeChecked;

    public FfmpegVideoStream(FfmpegVideoDecoder owner, string path, double start, int lanes)
    {
        _owner = owner;
        _path = path;
        _start = start;
        _laneCount = lanes;
        Task.Run(Decode);
    }

    public VideoStreamState State => _state;
    public VideoErrorCode ErrorCode { get; private set; }
    public string? Error { get; private set; }
    public int Width => _probe.Width;
    public int Height => _probe.Height;
    public double FrameRate => _probe.FrameRate;
    public double Duration => _probe.Duration;
    public AudioClip? Audio => _sound?.Clip;
    // Every lane at its end means ffmpeg has closed them all: the last picture is out, whatever ffmpeg's exit says a
    // moment later, once its process is gone. With no picture at all the end waits for that verdict.
    public bool EndOfStream => _video is { } video && video.Lanes.PicturesRead > 0 ? video.Lanes.Drained : _finished;

    // A picture's index counts from the start time, which needs the frame rate that the probe tells.
    public bool TryTakeFrame(out VideoFrame frame)
    {
        frame = null!;
        if (_state != VideoStreamState.Ready || _video is not { } video || !video.Lanes.TryTake(out var picture)) return false;
        if (!_sizeChecked)
        {
            _sizeChecked = true;
            if (video.Lanes.PictureSize is not { } size || size != (_probe.Width, _probe.Height))
            {
                Fail(VideoErrorCode.DecodeFailed, $"ffmpeg gave {video.Lanes.PictureSize?.Width} x {video.Lanes.PictureSize?.Height} pictures for a {_probe.Width} x {_probe.Height} video");
                return false;
            }
        }
        frame = new VideoFrame(_firstIndex + _handed++, picture, VideoFrameFormat.Yuv420);
        return true;
    }

    public void Recycle(VideoFrame frame) => _video?.Lanes.Recycle(frame.Pixels);

    private void Fail(VideoErrorCode code, string error)
    {
        if (_stop.IsCancellationRequested || _state == VideoStreamState.Failed) return;
        Error = error;
        ErrorCode = code;
        _state = VideoStreamState.Failed;
    }

    // ffprobe reads what the file holds while ffmpeg starts decoding, so opening and seeking do not wait for one
    // process after the other; the first pictures wait in the lanes.
    private void Decode()
    {
        Exception? launch = null;
        var probe = Task.Run(() => _owner.Read(_path));
        try
        {
            try { _video = StartVideo(); }
            catch (Exception e) when (IsLaunchFailure(e)) { launch = e; }
            // Closed while ffmpeg started: its lanes go too.
            if (_stop.IsCancellationRequested) _video?.Lanes.Dispose();
            try { _probe = probe.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Fail(VideoErrorCode.LoadFailed, e.Message);
                _video?.Dispose();
                return;
            }
            _firstIndex = (int)Math.Round(_start * _probe.FrameRate);
            if (_probe.HasAudio) StartSound();
            _state = VideoStreamState.Ready;
            if (launch != null) Fail(VideoErrorCode.DecodeFailed, launch.Message);
            else if (_video != null) Finish(_video);
        }
        finally
        {
            _finished = true;
        }
    }

    private static bool IsLaunchFailure(Exception e) =>
        e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or SocketException or ArgumentException;

    // Waits for ffmpeg to end, and tells why if it failed.
    private void Finish(Launch video)
    {
        try
        {
            video.Lanes.Completion.Wait();
            if (video.Lanes.Error != null)
            {
                Fail(VideoErrorCode.DecodeFailed, video.Lanes.Error);
                return;
            }
            video.Process.WaitForExit();
            if (video.Process.ExitCode != 0 && !_stop.IsCancellationRequested)
                Fail(VideoErrorCode.DecodeFailed, FfmpegVideoDecoder.FirstLine(video.Errors.Result) ?? $"ffmpeg ended with {video.Process.ExitCode}");
            // ffmpeg ends well when every picture failed to decode: a video with none to show has failed all the same.
            else if (video.Lanes.PicturesRead == 0)
                Fail(VideoErrorCode.DecodeFailed, FfmpegVideoDecoder.FirstLine(video.Errors.Result) ?? "no picture decoded");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or AggregateException)
        {
            Fail(VideoErrorCode.DecodeFailed, e.Message);
        }
    }

    private void StartSound()
    {
        lock (_processes)
        {
            if (!_stop.IsCancellationRequested) _sound = VideoSoundTrack.Start(_owner.Ffmpeg, _path, _start);
        }
    }

    /// <summary>A running ffmpeg with its lanes and its error output.</summary>
    private sealed class Launch(FfmpegVideoStream owner, Process process, VideoLanes lanes) : IDisposable
    {
        public Process Process { get; } = process;
        public VideoLanes Lanes { get; } = lanes;
        public Task<string> Errors { get; } = process.StandardError.ReadToEndAsync();

        public void Dispose()
        {
            owner.Stop(Process);
            Lanes.Dispose();
        }
    }

    private Launch? StartVideo()
    {
        // The frames decoded ahead are shared out between the lanes, at least two each so that no lane waits on itself.
        var lanes = new VideoLanes(_laneCount, Math.Max(2, (FfmpegVideoDecoder.QueuedFrames + _laneCount - 1) / _laneCount));
        try
        {
            var p = Start(VideoArguments(lanes));
            if (p == null)
            {
                lanes.Dispose();
                return null;
            }
            var launch = new Launch(this, p, lanes);
            lanes.Start(launch.Errors, () => Stop(p));
            return launch;
        }
        catch
        {
            lanes.Dispose();
            throw;
        }
    }

    // The file's first video stream is decoded once and split into as many outputs as lanes. Each output holds the
    // pictures to the frame rate as ffmpeg does for any raw output (the same pictures repeated or dropped in each),
    // then keeps every lanes-th of them, and writes them as YUV4MPEG2 from a queue of its own in ffmpeg, so that a
    // socket that is slow to drain holds up nothing else.
    private List<string> VideoArguments(VideoLanes lanes)
    {
        int n = lanes.Count;
        var graph = new System.Text.StringBuilder("[0:v:0]format=yuv420p");
        if (n > 1) graph.Append(",split=").Append(n);
        for (int k = 0; k < n; k++) graph.Append("[o").Append(k).Append(']');
        var args = new List<string> { "-v", "error", "-nostdin" };
        args.AddRange(VideoSoundTrack.SeekArguments(_start));
        args.AddRange(["-i", FfmpegVideoDecoder.FileInput(_path), "-filter_complex", graph.ToString()]);
        for (int k = 0; k < n; k++)
        {
            args.AddRange(["-map", $"[o{k}]", "-fps_mode", "cfr", "-c:v", "wrapped_avframe"]);
            // Picture i goes to lane i mod n; the others are dropped after the frame rate is applied, not before.
            if (n > 1) args.AddRange(["-bsf:v", $"noise=drop=not(eq(mod(n\\,{n})\\,{k}))"]);
            args.AddRange(["-f", "fifo", "-fifo_format", "yuv4mpegpipe", "-queue_size", "2", lanes.Url(k)]);
        }
        return args;
    }

    private Process? Start(IEnumerable<string> args)
    {
        lock (_processes)
        {
            if (_stop.IsCancellationRequested) return null;
            var p = FfmpegVideoDecoder.Start(_owner.Ffmpeg, args);
            _running.Add(p);
            return p;
        }
    }

    private void Stop(Process p)
    {
        lock (_processes)
        {
            if (!_running.Remove(p)) return;
            Kill(p);
        }
    }

    private static void Kill(Process p)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        lock (_processes)
        {
            if (_stop.IsCancellationRequested) return;
            _stop.Cancel();
            foreach (var p in _running) Kill(p);
            _running.Clear();
            _sound?.Dispose();
        }
        _video?.Lanes.Dispose();
    }
}
