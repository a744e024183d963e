namespace Engine.Desktop;

/// <summary>
/// One decoding of a video from a start time, on a thread of its own: the file is read and decoded with the
/// decoder's own threads, and each picture is copied once, from the decoder's frame into a buffer that the game
/// takes. Pictures are held to the video's frame rate: through a gap the picture before stays on, a picture behind
/// the rate is dropped, and pictures before the start time are decoded but not handed out.
/// </summary>
internal sealed unsafe class LibavVideoStream : IVideoStream
{
    private readonly LibavVideoDecoder _owner;
    private readonly string _path;
    private readonly double _start;
    private readonly object _gate = new();
    private readonly Queue<VideoFrame> _ready = new();
    private readonly Stack<byte[]> _free = new();
    private volatile VideoStreamState _state = VideoStreamState.Opening;
    private volatile bool _stopped, _decoded;
    private volatile VideoSoundTrack? _sound;
    private int _frameBytes;

    public LibavVideoStream(LibavVideoDecoder owner, string path, double start)
    {
        _owner = owner;
        _path = path;
        _start = start;
        new Thread(Run) { IsBackground = true, Name = "video " + Path.GetFileName(path) }.Start();
    }

    public VideoStreamState State => _state;
    public VideoErrorCode ErrorCode { get; private set; }
    public string? Error { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public double FrameRate { get; private set; }
    public double Duration { get; private set; }
    public AudioClip? Audio => _sound?.Clip;

    public bool EndOfStream
    {
        get
        {
            if (!_decoded) return false;
            lock (_gate) return _ready.Count == 0;
        }
    }

    public bool TryTakeFrame(out VideoFrame frame)
    {
        frame = null!;
        lock (_gate)
        {
            if (_state != VideoStreamState.Ready || !_ready.TryDequeue(out frame!)) return false;
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    public void Recycle(VideoFrame frame)
    {
        lock (_gate)
            if (frame.Pixels.Length == _frameBytes && _free.Count < FfmpegVideoDecoder.QueuedFrames) _free.Push(frame.Pixels);
    }

    private void Fail(VideoErrorCode code, string error)
    {
        if (_stopped || _state == VideoStreamState.Failed) return;
        Error = error;
        ErrorCode = code;
        _state = VideoStreamState.Failed;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
            _sound?.Dispose();
            Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        var decoding = new Decoding();
        try
        {
            if (Open(decoding)) Decode(decoding);
        }
        catch (Exception e)
        {
            Fail(_state == VideoStreamState.Opening ? VideoErrorCode.LoadFailed : VideoErrorCode.DecodeFailed, e.Message);
        }
        finally
        {
            // The end is told before the libraries are let go, which waits for the decoder's threads.
            _decoded = true;
            decoding.Dispose();
        }
    }

    /// <summary>The native objects of one decoding; only the decoding thread touches them.</summary>
    private sealed class Decoding : IDisposable
    {
        public IntPtr Format, Codec, Packet, Frame, Previous, Scaled, Scaler;
        public int Stream;
        public double TimeBase, StartTime;

        public void Dispose()
        {
            if (Scaler != IntPtr.Zero) Libav.sws_freeContext(Scaler);
            Libav.av_frame_free(ref Scaled);
            Libav.av_frame_free(ref Previous);
            Libav.av_frame_free(ref Frame);
            Libav.av_packet_free(ref Packet);
            Libav.avcodec_free_context(ref Codec);
            Libav.avformat_close_input(ref Format);
        }
    }

    // Reads what the file holds and readies the decoder; false when the video cannot be played.
    private bool Open(Decoding d)
    {
        int error = Libav.avformat_open_input(ref d.Format, FfmpegVideoDecoder.FileInput(_path), IntPtr.Zero, IntPtr.Zero);
        if (error < 0) return LoadFailed(error);
        if ((error = Libav.avformat_find_stream_info(d.Format, IntPtr.Zero)) < 0) return LoadFailed(error);
        d.Stream = Libav.av_find_best_stream(d.Format, Libav.MediaVideo, -1, -1, out var codec, 0);
        // No video stream at all, or one in a format these libraries cannot decode.
        if (d.Stream < 0) return LoadFailed(Libav.Describe(d.Stream));
        if (codec == IntPtr.Zero) return LoadFailed("no decoder for the video stream");
        var stream = Libav.Stream(d.Format, d.Stream);
        var parameters = Libav.StreamParameters(stream);
        Width = Libav.ParametersWidth(parameters);
        Height = Libav.ParametersHeight(parameters);
        if (Width <= 0 || Height <= 0) return LoadFailed("no video stream");
        FrameRate = Rate(Libav.StreamFrameRate(stream)) is > 0 and var rate ? rate : Rate(Libav.StreamAverageFrameRate(stream)) is > 0 and var average ? average : 25;
        long duration = Libav.FormatDuration(d.Format), start = Libav.FormatStartTime(d.Format);
        Duration = duration > 0 ? duration / (double)Libav.TimeBase : 0;
        d.StartTime = start == Libav.NoTimestamp ? 0 : start / (double)Libav.TimeBase;
        d.TimeBase = Rate(Libav.StreamTimeBase(stream));
        _frameBytes = YuvToRgba.FrameBytes(Width, Height);

        d.Codec = Libav.avcodec_alloc_context3(codec);
        if ((error = Libav.avcodec_parameters_to_context(d.Codec, parameters)) < 0) return LoadFailed(error);
        Libav.av_opt_set(d.Codec, "threads", "auto", 0);
        if ((error = Libav.avcodec_open2(d.Codec, codec, IntPtr.Zero)) < 0) return LoadFailed(error);
        if (_start > 0)
        {
            // To the key picture at or before the start; the pictures up to the start are decoded and dropped.
            long target = (long)((_start + d.StartTime) * Libav.TimeBase);
            Libav.avformat_seek_file(d.Format, -1, long.MinValue, target, target, 0);
        }
        d.Packet = Libav.av_packet_alloc();
        d.Frame = Libav.av_frame_alloc();
        d.Previous = Libav.av_frame_alloc();
        if (Libav.av_find_best_stream(d.Format, Libav.MediaAudio, -1, d.Stream, out _, 0) >= 0)
            lock (_gate)
                if (!_stopped) _sound = VideoSoundTrack.Start(_owner.Ffmpeg, _path, _start);
        _state = VideoStreamState.Ready;
        return true;
    }

    private static double Rate((int num, int den) r) => r.den > 0 && r.num > 0 ? r.num / (double)r.den : 0;

    private bool LoadFailed(int error) => LoadFailed(Libav.Describe(error));

    private bool LoadFailed(string error)
    {
        Fail(VideoErrorCode.LoadFailed, error);
        return false;
    }

    private void Decode(Decoding d)
    {
        var pacer = new Pacer((int)Math.Round(_start * FrameRate), jump: Math.Max(2, (int)Math.Ceiling(FrameRate / 10)));
        string? lastError = null;
        bool any = false;
        while (!_stopped)
        {
            int read = Libav.av_read_frame(d.Format, d.Packet);
            if (read == Libav.ErrorEof) break;
            if (read < 0)
            {
                Fail(VideoErrorCode.DecodeFailed, Libav.Describe(read));
                return;
            }
            if (Libav.PacketStream(d.Packet) == d.Stream)
            {
                int sent;
                // A decoder with its output full takes the packet once its pictures have been taken.
                while ((sent = Libav.avcodec_send_packet(d.Codec, d.Packet)) == Libav.ErrorAgain && TakeFrames(d, pacer)) any = true;
                // A damaged packet costs its picture, as it would in any player; the pictures around it still come.
                if (sent < 0 && sent != Libav.ErrorAgain) lastError = Libav.Describe(sent);
            }
            Libav.av_packet_unref(d.Packet);
            any |= TakeFrames(d, pacer);
        }
        if (_stopped) return;
        Libav.avcodec_send_packet(d.Codec, IntPtr.Zero);
        any |= TakeFrames(d, pacer);
        // A file that opened but gave no picture at all (cut short, damaged) has failed, whatever the decoder said.
        if (!any) Fail(VideoErrorCode.DecodeFailed, lastError ?? "no picture decoded");
    }

    // Hands out every picture the decoder has ready; true when there was one.
    private bool TakeFrames(Decoding d, Pacer pacer)
    {
        bool any = false;
        while (!_stopped && Libav.avcodec_receive_frame(d.Codec, d.Frame) >= 0)
        {
            any = true;
            long ts = Libav.FrameTimestamp(d.Frame);
            int? position = ts == Libav.NoTimestamp ? null : (int)Math.Round((ts * d.TimeBase - d.StartTime) * FrameRate);
            var (previous, current) = pacer.Place(position);
            int index = pacer.Next - previous - current;
            for (int i = 0; i < previous; i++) Hand(index++, d, d.Previous);
            for (int i = 0; i < current; i++) Hand(index++, d, d.Frame);
            // The picture stays at hand for a gap after it.
            Libav.av_frame_unref(d.Previous);
            (d.Previous, d.Frame) = (d.Frame, d.Previous);
        }
        return any;
    }

    // Waits for room among the pictures decoded ahead, then copies one in.
    private void Hand(int index, Decoding d, IntPtr frame)
    {
        byte[]? pixels;
        lock (_gate)
        {
            while (!_stopped && _ready.Count >= FfmpegVideoDecoder.QueuedFrames) Monitor.Wait(_gate);
            if (_stopped) return;
            _free.TryPop(out pixels);
        }
        pixels ??= new byte[_frameBytes];
        Copy(d, frame, pixels);
        lock (_gate) _ready.Enqueue(new VideoFrame(index, pixels, VideoFrameFormat.Yuv420));
    }

    private void Copy(Decoding d, IntPtr frame, byte[] pixels)
    {
        if (Libav.FramePixelFormat(frame) != Libav.PixelYuv420 || Libav.FrameWidth(frame) != Width || Libav.FrameHeight(frame) != Height)
            frame = Scale(d, frame);
        int cw = (Width + 1) / 2, ch = (Height + 1) / 2;
        var planes = Libav.FramePlanes(frame);
        var strides = Libav.FrameStrides(frame);
        fixed (byte* to = pixels)
        {
            CopyPlane(planes[0], strides[0], to, Width, Height);
            CopyPlane(planes[1], strides[1], to + Width * Height, cw, ch);
            CopyPlane(planes[2], strides[2], to + Width * Height + cw * ch, cw, ch);
        }
    }

    private static void CopyPlane(byte* from, int stride, byte* to, int width, int rows)
    {
        if (stride == width)
        {
            Buffer.MemoryCopy(from, to, (long)width * rows, (long)width * rows);
            return;
        }
        for (int y = 0; y < rows; y++) Buffer.MemoryCopy(from + (long)y * stride, to + (long)y * width, width, width);
    }

    // Another pixel format, or a picture whose size changed in the stream: scaled to the video's 4:2:0 picture.
    private IntPtr Scale(Decoding d, IntPtr frame)
    {
        if (d.Scaled == IntPtr.Zero)
        {
            d.Scaled = Libav.av_frame_alloc();
            Libav.FrameWidth(d.Scaled) = Width;
            Libav.FrameHeight(d.Scaled) = Height;
            Libav.FramePixelFormat(d.Scaled) = Libav.PixelYuv420;
            int error = Libav.av_frame_get_buffer(d.Scaled, 0);
            if (error < 0) throw new InvalidOperationException(Libav.Describe(error));
        }
        d.Scaler = Libav.Scaler(d.Scaler, Libav.FrameWidth(frame), Libav.FrameHeight(frame), Libav.FramePixelFormat(frame), Width, Height);
        if (d.Scaler == IntPtr.Zero) throw new InvalidOperationException($"cannot convert pictures of pixel format {Libav.FramePixelFormat(frame)}");
        Libav.sws_scale(d.Scaler, Libav.FramePlanes(frame), Libav.FrameStrides(frame), 0, Libav.FrameHeight(frame), Libav.FramePlanes(d.Scaled), Libav.FrameStrides(d.Scaled));
        return d.Scaled;
    }

    /// <summary>
    /// Holds pictures to the frame rate: each decoded picture has its place (its time times the rate) and is shown
    /// there; the picture before fills the places in between, and a picture whose place is already past is dropped.
    /// </summary>
    private sealed class Pacer(int first, int jump)
    {
        private bool _seen;
        private int _shift;

        /// <summary>The place of the next picture handed out.</summary>
        public int Next { get; private set; } = first;

        /// <summary>The place of the last picture decoded.</summary>
        public int Last { get; private set; } = first - 1;

        /// <summary>How many places the picture before fills, and how many this one does; a picture without a time comes next.</summary>
        public (int previous, int current) Place(int? time)
        {
            bool hadPicture = _seen;
            _seen = true;
            int position = time is { } t ? t + _shift : Last + 1;
            // Times that jump back by more than a tenth of a second start again (joined recordings; pictures come
            // out of the decoder in their order, so nothing else goes back): they carry on from where they are
            // instead of all being late.
            if (hadPicture && position < Last - jump)
            {
                _shift += Next - position;
                position = Next;
            }
            Last = position;
            if (position < Next) return (0, 0);
            int gap = position - Next;
            Next = position + 1;
            // With no picture before it, the first one fills the places from the start time.
            return hadPicture ? (gap, 1) : (0, gap + 1);
        }
    }
}
