/*
 * Plays a video by running ffprobe and ffmpeg as child processes, one set for each opened stream.
 * Opening returns at once: a pool task launches the picture process, probes the file, then cuts
 * the pipe into fixed-size pictures for a bounded queue, while a second task gathers the whole
 * sound into one clip. The caller polls the state, takes frames without blocking and recycles them
 * so that their buffers are filled again. Each ffmpeg launch and kill happens under one lock
 * together with the cancellation check, so disposal and a late launch cannot miss each other.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Engine.Desktop;

/// <summary>
/// Decodes videos with the system's ffprobe and ffmpeg commands: raw YUV 4:2:0 pictures come over a pipe into a few
/// reused buffers and are handed out as they are, the sound is decoded beside them into a clip for the mixer, and a
/// seek starts the commands again at the new time.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int QueuedFrames = 6;

    public FfmpegVideoDecoder(string ffmpeg = "ffmpeg", string ffprobe = "ffprobe")
    {
        Ffmpeg = ffmpeg;
        Ffprobe = ffprobe;
    }

    public string Ffmpeg { get; }
    public string Ffprobe { get; }

    /// <summary>
    /// A start below zero becomes zero. The file is not looked at here, so one that cannot be read
    /// shows up later as a failed state, not as an exception.
    /// </summary>
    public IVideoStream Open(string path, double startSeconds) => new Stream(this, path, Math.Max(0, startSeconds));

    /// <summary>What ffprobe tells of a video.</summary>
    public readonly record struct Probe(int Width, int Height, double FrameRate, double Duration, bool HasAudio);

    /// <summary>Runs ffprobe; throws <see cref="InvalidDataException"/> when the file holds no video stream.</summary>
    public Probe Read(string path)
    {
        var (code, output, error) = Run(Ffprobe, ["-v", "error", "-show_entries", "stream=codec_type,width,height,r_frame_rate:format=duration", "-of", "json", path]);
        if (code != 0) throw new InvalidDataException(FirstLine(error) ?? $"ffprobe ended with {code}");
        using var doc = JsonDocument.Parse(output);
        int w = 0, h = 0;
        double rate = 0;
        bool audio = false;
        foreach (var s in doc.RootElement.GetProperty("streams").EnumerateArray())
        {
            var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
            if (type == "audio") audio = true;
            // The first video stream with a width wins. The loop still runs on, so that an audio
            // stream listed after it sets the flag.
            if (type != "video" || w > 0) continue;
            w = s.GetProperty("width").GetInt32();
            h = s.GetProperty("height").GetInt32();
            rate = ParseRate(s.TryGetProperty("r_frame_rate", out var r) ? r.GetString() : null);
        }
        if (w <= 0 || h <= 0) throw new InvalidDataException("no video stream");
        // The duration arrives as JSON text, hence the parsing; 0 stands for a missing or
        // unreadable one.
        double duration = doc.RootElement.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var d)
            && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) ? secs : 0;
        return new Probe(w, h, rate > 0 ? rate : 25, duration, audio);
    }

    /// <summary>
    /// Takes a fraction or a plain number: "30000/1001" gives about 29.97. "0/0" fails the divisor
    /// check, does not parse as a whole either and gives 0, which Read replaces with 25.
    /// </summary>
    private static double ParseRate(string? text)
    {
        if (text == null) return 0;
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], CultureInfo.InvariantCulture, out var n) && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var m) && m > 0) return n / m;
        return double.TryParse(text, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    private static (int code, string output, string error) Run(string command, string[] args)
    {
        using var p = Start(command, args);
        // Both pipes must be drained at once: a command blocked on a full error pipe would never
        // close its output, and the read below would never return.
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, error.Result);
    }

    internal static Process Start(string command, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(command)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Passed one by one, a path with spaces stays a single argument without quoting.
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + command);
        p.StandardInput.Close();
        return p;
    }

    /// <summary>
    /// Null for blank text, so that callers can fall back to the exit code with ??.
    /// </summary>
    private static string? FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();

    private sealed class Stream : IVideoStream
    {
        private readonly FfmpegVideoDecoder _owner;
        private readonly string _path;
        private readonly double _start;
        /// <summary>
        /// The bound paces the decoding: with six pictures waiting, Add blocks, the pipe fills up
        /// and ffmpeg has to wait for the player.
        /// </summary>
        private readonly BlockingCollection<VideoFrame> _frames = new(QueuedFrames);
        private readonly ConcurrentBag<byte[]> _spare = new();
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Guards _running, and makes the check for cancellation one step with adding to it.
        /// </summary>
        private readonly object _processes = new();
        private readonly List<Process> _running = new();
        /// <summary>
        /// Written after the data it announces: _probe before Ready, the error and its code before
        /// Failed. A thread that sees the new state therefore sees those too.
        /// </summary>
        private volatile VideoStreamState _state = VideoStreamState.Opening;
        private volatile bool _readerDone;
        private volatile AudioClip? _audio;
        private Probe _probe;

        public Stream(FfmpegVideoDecoder owner, string path, double start)
        {
            _owner = owner;
            _path = path;
            _start = start;
            Task.Run(Decode);
        }

        public VideoStreamState State => _state;
        public VideoErrorCode ErrorCode { get; private set; }
        public string? Error { get; private set; }
        public int Width => _probe.Width;
        public int Height => _probe.Height;
        public double FrameRate => _probe.FrameRate;
        public double Duration => _probe.Duration;
        /// <summary>
        /// The order matters: the flag is set after the last Add, so an empty queue seen after it
        /// stays empty.
        /// </summary>
        public bool EndOfStream => _readerDone && _frames.Count == 0;
        public AudioClip? Audio => _audio;

        public bool TryTakeFrame(out VideoFrame frame) => _frames.TryTake(out frame!);

        /// <summary>
        /// Hands the pixel array back to the reader, which overwrites it; the caller must not use
        /// the frame afterwards.
        /// </summary>
        public void Recycle(VideoFrame frame) => _spare.Add(frame.Pixels);

        private void Fail(VideoErrorCode code, string error)
        {
            // Killing the processes on disposal makes reads and exit codes look like errors; those
            // are not reported.
            if (_stop.IsCancellationRequested) return;
            Error = error;
            ErrorCode = code;
            _state = VideoStreamState.Failed;
        }

        // ffmpeg starts decoding while ffprobe reads what the file holds, so opening and seeking do not wait for
        // one process after the other; the first pictures wait in the pipe.
        private void Decode()
        {
            Process? video = null;
            // Held back until the probe is done, so that an unreadable file is reported as
            // LoadFailed rather than as a failed decoding.
            Exception? launch = null;
            try
            {
                video = Launch(["-v", "error", "-nostdin", .. Seek(), "-i", _path, "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "yuv420p", "pipe:1"]);
                if (video != null) PipeBuffer.Widen(video.StandardOutput.BaseStream, int.MaxValue);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { launch = e; }
            // Read from the start, so that ffmpeg cannot stall on a full error pipe while pictures
            // are being taken.
            var errors = video?.StandardError.ReadToEndAsync();
            try { _probe = _owner.Read(_path); }
            catch (Exception e) when (e is InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Fail(VideoErrorCode.LoadFailed, e.Message);
                Stop(video);
                _readerDone = true;
                return;
            }
            // The stream becomes ready without waiting for the sound; Audio stays null until the
            // whole of it is decoded.
            if (_probe.HasAudio) Task.Run(DecodeSound);
            _state = VideoStreamState.Ready;
            if (launch != null)
            {
                Fail(VideoErrorCode.DecodeFailed, launch.Message);
                _readerDone = true;
            }
            else if (video == null) _readerDone = true;
            else ReadFrames(video, errors!);
        }

        /// <summary>
        /// Milliseconds with a dot in any culture: 1.23456 becomes "1.235". Placed before -i, the
        /// option seeks in the input.
        /// </summary>
        private string[] Seek() => _start > 0 ? ["-ss", _start.ToString("0.###", CultureInfo.InvariantCulture)] : [];

        /// <summary>
        /// Returns null once the stream is disposed. Otherwise the process is listed before the
        /// lock is released, so Dispose finds it and kills it.
        /// </summary>
        private Process? Launch(IEnumerable<string> args)
        {
            lock (_processes)
            {
                if (_stop.IsCancellationRequested) return null;
                var p = Start(_owner.Ffmpeg, args);
                _running.Add(p);
                return p;
            }
        }

        private void Stop(Process? p)
        {
            if (p == null) return;
            lock (_processes)
            {
                // Whoever takes the process off the list kills it, so one already handled by
                // Dispose is not touched again.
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

        // The pictures stay YUV 4:2:0 as they come off the pipe, read straight into reused buffers: the window
        // converts them on the graphics card, so nothing here touches a pixel.
        private void ReadFrames(Process p, Task<string> errors)
        {
            // Raw video has no marks between pictures, so this size alone separates them; a wrong
            // one would shift each following picture. In YUV 4:2:0, 1280 x 720 takes 1280 * 720 *
            // 3 / 2 = 1,382,400 bytes.
            int bytes = YuvToRgba.FrameBytes(_probe.Width, _probe.Height);
            // Numbers count from the beginning of the video, not from the seek: starting at 2.5 s
            // with 30 frames per second, the first is 75.
            int index = (int)Math.Round(_start * _probe.FrameRate);
            try
            {
                var pipe = p.StandardOutput.BaseStream;
                while (!_stop.IsCancellationRequested)
                {
                    if (!_spare.TryTake(out var picture) || picture.Length != bytes) picture = new byte[bytes];
                    if (!ReadWhole(pipe, picture)) break;
                    // Waits while the queue is full; the token ends that wait on disposal.
                    _frames.Add(new VideoFrame(index++, picture, VideoFrameFormat.Yuv420), _stop.Token);
                }
                p.WaitForExit();
                if (p.ExitCode != 0 && !_stop.IsCancellationRequested)
                    Fail(VideoErrorCode.DecodeFailed, FirstLine(errors.Result) ?? $"ffmpeg ended with {p.ExitCode}");
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Fail(VideoErrorCode.DecodeFailed, e.Message);
            }
            finally
            {
                // Set on every way out, since EndOfStream could otherwise never become true.
                _readerDone = true;
            }
        }

        // A picture cut short by the end of the pipe is dropped: ffmpeg ended or was stopped.
        private static bool ReadWhole(System.IO.Stream pipe, byte[] buffer)
        {
            int got = 0;
            while (got < buffer.Length)
            {
                // A pipe may return less than asked for: in pieces of 65,536 bytes, a
                // 1,382,400-byte picture takes 22 reads.
                int n = pipe.Read(buffer, got, buffer.Length - got);
                if (n <= 0) return false;
                got += n;
            }
            return true;
        }

        private void DecodeSound()
        {
            try
            {
                var p = Launch(["-v", "error", "-nostdin", .. Seek(), "-i", _path, "-vn", "-sn", "-f", "f32le", "-ac", "2", "-ar", AudioMixer.DefaultRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
                if (p == null) return;
                _ = p.StandardError.ReadToEndAsync();
                using var ms = new MemoryStream();
                p.StandardOutput.BaseStream.CopyTo(ms);
                p.WaitForExit();
                // Eight bytes are one sample for each of the two channels, four bytes apiece; less
                // than that makes no clip.
                if (_stop.IsCancellationRequested || p.ExitCode != 0 || ms.Length < 8) return;
                var bytes = ms.GetBuffer();
                // Sized by the stream's length because GetBuffer may return a longer array. 48,000
                // bytes give 12,000 floats, which is 6,000 per channel.
                var samples = new float[ms.Length / 4];
                Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
                var clip = AudioClip.Create(Path.GetFileNameWithoutExtension(_path), samples.Length / 2, 2, AudioMixer.DefaultRate);
                clip.SetData(samples, 0);
                // Published only once filled, so a reader never gets a clip without its samples.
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
                // Cancelled before the kills, so that the reader takes the broken pipe for a stop
                // and not for a failure.
                _stop.Cancel();
                foreach (var p in _running) Kill(p);
                _running.Clear();
            }
            while (_frames.TryTake(out _)) { }
        }
    }
}
