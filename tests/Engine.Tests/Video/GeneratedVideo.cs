namespace Engine.Tests.Video;

/// <summary>A decoder of made-up videos: frame i is filled with the grey value i; it can fail to open or break at a frame.</summary>
public sealed class GeneratedVideo : IVideoDecoder
{
    public int Width = 4, Height = 2, Frames = 30;
    public double FrameRate = 30;
    public int BreakAtFrame = -1;
    /// <summary>Calls that find no frame yet before the first one is ready, as a decoder that is still starting.</summary>
    public int SlowStart;
    public bool Unreadable;
    public AudioClip? Sound;
    public readonly List<(string path, double start)> Opened = new();

    public IVideoStream Open(string path, double startSeconds)
    {
        Opened.Add((path, startSeconds));
        return new Stream(this, (int)System.Math.Round(startSeconds * FrameRate));
    }

    private sealed class Stream(GeneratedVideo v, int first) : IVideoStream
    {
        private int _next = first;
        private int _slow = v.SlowStart;

        public VideoStreamState State { get; private set; } = v.Unreadable ? VideoStreamState.Failed : VideoStreamState.Ready;
        public VideoErrorCode ErrorCode { get; private set; } = v.Unreadable ? VideoErrorCode.LoadFailed : VideoErrorCode.None;
        public string? Error { get; private set; } = v.Unreadable ? "not a video" : null;
        public int Width => v.Width;
        public int Height => v.Height;
        public double FrameRate => v.FrameRate;
        public double Duration => v.Frames / v.FrameRate;
        public bool EndOfStream => _next >= v.Frames;
        public AudioClip? Audio => v.Sound;

        public bool TryTakeFrame(out VideoFrame frame)
        {
            frame = null!;
            if (State != VideoStreamState.Ready || _next >= v.Frames) return false;
            if (_slow-- > 0) return false;
            if (_next == v.BreakAtFrame)
            {
                State = VideoStreamState.Failed;
                ErrorCode = VideoErrorCode.DecodeFailed;
                Error = "broken frame";
                return false;
            }
            var pixels = new byte[v.Width * v.Height * 4];
            Array.Fill(pixels, (byte)_next);
            frame = new VideoFrame(_next++, pixels);
            return true;
        }

        public void Recycle(VideoFrame frame) { }

        public void Dispose() { }
    }
}
