using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text.Json;

namespace Engine.Desktop;

/// <summary>
/// One decoding of a video by ffmpeg from a start time. ffmpeg decodes the file once and deals the pictures out in
/// turn to a few lanes (picture n to lane n mod lanes), each written by its own thread of ffmpeg to its own socket and
/// read by one thread here: one copy of a 720p picture through the kernel costs more than its decoding, and the
/// lanes make those copies side by side. Pictures are handed out lane after lane, so in order.
/// </summary>
internal sealed class FfmpegVideoStream : IVideoStream
{
    private readonly FfmpegVideoDecoder _owner;
    private readonly string _path;
    private readonly double _start;
    private readonly BlockingCollection<VideoFrame>[] _lanes;
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly object _processes = new();
    private readonly List<Process> _running = new();
    private volatile VideoStreamState _state = VideoStreamState.Opening;
    private volatile bool _finished;
    private volatile AudioClip? _audio;
    private FfmpegVideoDecoder.Probe _probe;
    private int _nextLane;

    public FfmpegVideoStream(FfmpegVideoDecoder owner, string path, double start, int lanes)
    {
        _owner = owner;
        _path = path;
        _start = start;
        // The frames decoded ahead are shared out between the lanes, at least two each so no lane waits on its own.
        int queued = Math.Max(2, (FfmpegVideoDecoder.QueuedFrames + lanes - 1) / lanes);
        _lanes = new BlockingCollection<VideoFrame>[lanes];
        for (int i = 0; i < lanes; i++) _lanes[i] = new BlockingCollection<VideoFrame>(queued);
        Task.Run(Decode);
    }

    public VideoStreamState State => _state;
    public VideoErrorCode ErrorCode { get; private set; }
    public string? Error { get; private set; }
    public int Width => _probe.Width;
    public int Height => _probe.Height;
    public double FrameRate => _probe.FrameRate;
    public double Duration => _probe.Duration;
    public AudioClip? Audio => _audio;

    public bool EndOfStream
    {
        get
        {
            if (!_finished) return false;
            foreach (var lane in _lanes) if (lane.Count > 0) return false;
            return true;
        }
    }

    // Pictures wait until the stream is ready, so that a restart for a variable frame rate never shows one twice.
    public bool TryTakeFrame(out VideoFrame frame)
    {
        frame = null!;
        if (_state != VideoStreamState.Ready || !_lanes[_nextLane].TryTake(out frame!)) return false;
        _nextLane = (_nextLane + 1) % _lanes.Length;
        return true;
    }

    public void Recycle(VideoFrame frame) => _spare.Add(frame.Pixels);

    private void Fail(VideoErrorCode code, string error)
    {
        if (_stop.IsCancellationRequested || _state == VideoStreamState.Failed) return;
        Error = error;
        ErrorCode = code;
        _state = VideoStreamState.Failed;
    }

    // ffmpeg starts decoding while ffprobe reads what the file holds, so opening and seeking do not wait for one
    // process after the other; the first pictures wait in ffmpeg's queues.
    private void Decode()
    {
        Launch? video = null;
        Exception? launch = null;
        try { video = StartVideo(frameRate: null); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or SocketException or ArgumentException)
        {
            launch = e;
        }
        try
        {
            try { _probe = _owner.Read(_path); }
            catch (Exception e) when (e is InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Fail(VideoErrorCode.LoadFailed, e.Message);
                return;
            }
            // The pictures are counted, not timed: a file whose pictures come at varying times is decoded again
            // with ffmpeg holding them to the frame rate, the first pictures of which are still unread.
            if (video != null && _probe.VariableRate)
            {
                video.Dispose();
                video = null;
                try { video = StartVideo(_probe.FrameRate.ToString("R", CultureInfo.InvariantCulture)); }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or SocketException or ArgumentException)
                {
                    launch = e;
                }
            }
            if (_probe.HasAudio) Task.Run(DecodeSound);
            _state = VideoStreamState.Ready;
            if (launch != null) Fail(VideoErrorCode.DecodeFailed, launch.Message);
            else if (video != null) ReadLanes(video);
        }
        finally
        {
            video?.Dispose();
            _finished = true;
        }
    }

    private string[] Seek() => _start > 0 ? ["-ss", _start.ToString("0.###", CultureInfo.InvariantCulture)] : [];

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

    private Launch? StartVideo(string? frameRate)
    {
        var lanes = new VideoLanes(_lanes.Length);
        try
        {
            var p = Start(VideoArguments(lanes, frameRate));
            if (p == null)
            {
                lanes.Dispose();
                return null;
            }
            return new Launch(this, p, lanes);
        }
        catch
        {
            lanes.Dispose();
            throw;
        }
    }

    // The file's first video stream is decoded once and split: lane k takes pictures k, k + lanes, ... of it, each
    // as YUV4MPEG2 written by a queue of its own in ffmpeg, so that one slow socket does not hold up the decoding.
    private List<string> VideoArguments(VideoLanes lanes, string? frameRate)
    {
        int n = lanes.Count;
        var graph = new System.Text.StringBuilder("[0:v:0]");
        if (frameRate != null) graph.Append("fps=").Append(frameRate).Append(',');
        graph.Append("format=yuv420p");
        if (n == 1) graph.Append("[o0]");
        else
        {
            graph.Append(",split=").Append(n);
            for (int k = 0; k < n; k++) graph.Append("[s").Append(k).Append(']');
            for (int k = 0; k < n; k++) graph.Append(";[s").Append(k).Append("]select='eq(mod(n\\,").Append(n).Append(")\\,").Append(k).Append(")'[o").Append(k).Append(']');
        }
        var args = new List<string> { "-v", "error", "-nostdin" };
        args.AddRange(Seek());
        args.AddRange(["-i", _path, "-filter_complex", graph.ToString()]);
        for (int k = 0; k < n; k++)
            args.AddRange(["-map", $"[o{k}]", "-fps_mode", "passthrough", "-c:v", "wrapped_avframe",
                "-f", "fifo", "-fifo_format", "yuv4mpegpipe", "-queue_size", "2", lanes.Url(k)]);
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

    private void ReadLanes(Launch video)
    {
        var readers = new Task[_lanes.Length];
        for (int k = 0; k < readers.Length; k++)
        {
            int lane = k;
            readers[k] = Task.Factory.StartNew(() => ReadLane(video, lane), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        Task.WaitAll(readers);
        try
        {
            video.Process.WaitForExit();
            if (video.Process.ExitCode != 0 && !_stop.IsCancellationRequested)
                Fail(VideoErrorCode.DecodeFailed, FfmpegVideoDecoder.FirstLine(video.Errors.Result) ?? $"ffmpeg ended with {video.Process.ExitCode}");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { Fail(VideoErrorCode.DecodeFailed, e.Message); }
    }

    // The pictures stay YUV 4:2:0 as they come off the socket, read straight into reused buffers: the window converts
    // them on the graphics card, so nothing here touches a pixel.
    private void ReadLane(Launch video, int lane)
    {
        int bytes = YuvToRgba.FrameBytes(_probe.Width, _probe.Height);
        int index = (int)Math.Round(_start * _probe.FrameRate) + lane;
        var queue = _lanes[lane];
        try
        {
            // ffmpeg that ended without connecting says why itself.
            using var socket = video.Lanes.Accept(lane, video.Errors, _stop.Token);
            if (socket == null) return;
            var reader = new Y4mReader(socket);
            if (!reader.ReadHeader()) return;
            if (reader.Width != _probe.Width || reader.Height != _probe.Height)
                throw new InvalidDataException($"ffmpeg gave {reader.Width} x {reader.Height} pictures for a {_probe.Width} x {_probe.Height} video");
            while (!_stop.IsCancellationRequested)
            {
                if (!_spare.TryTake(out var picture) || picture.Length != bytes) picture = new byte[bytes];
                if (!reader.ReadFrame(picture)) break;
                queue.Add(new VideoFrame(index, picture, VideoFrameFormat.Yuv420), _stop.Token);
                index += _lanes.Length;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException && _stop.IsCancellationRequested) { }
        catch (Exception e) when (e is IOException or InvalidDataException or SocketException or ObjectDisposedException)
        {
            Fail(VideoErrorCode.DecodeFailed, e.Message);
            // The other lanes end with ffmpeg instead of waiting for pictures that will not be taken.
            Stop(video.Process);
        }
    }

    private void DecodeSound()
    {
        try
        {
            var p = Start(["-v", "error", "-nostdin", .. Seek(), "-i", _path, "-vn", "-sn", "-f", "f32le", "-ac", "2", "-ar", AudioMixer.DefaultRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
            if (p == null) return;
            _ = p.StandardError.ReadToEndAsync();
            using var ms = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(ms);
            p.WaitForExit();
            if (_stop.IsCancellationRequested || p.ExitCode != 0 || ms.Length < 8) return;
            var bytes = ms.GetBuffer();
            var samples = new float[ms.Length / 4];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
            var clip = AudioClip.Create(Path.GetFileNameWithoutExtension(_path), samples.Length / 2, 2, AudioMixer.DefaultRate);
            clip.SetData(samples, 0);
            _audio = clip;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // A video whose sound does not decode still plays, silent.
            Log.Warning("video sound {0}: {1}", _path, e.Message);
        }
    }

    public void Dispose()
    {
        lock (_processes)
        {
            if (_stop.IsCancellationRequested) return;
            _stop.Cancel();
            foreach (var p in _running) Kill(p);
            _running.Clear();
        }
        foreach (var lane in _lanes) while (lane.TryTake(out _)) { }
    }
}
