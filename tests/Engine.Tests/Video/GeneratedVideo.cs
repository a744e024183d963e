namespace Engine.Tests.Video;

/// <summary>
/// A decoder of made-up videos: frame i is filled with the grey value i, or with <see cref="Yuv"/> black for even and
/// white for odd frames in YUV planes; it can fail to open or break at a frame.
/// </summary>
public sealed class GeneratedVideo : IVideoDecoder
{
    public int Width = 4, Height = 2, Frames = 30;
    public double FrameRate = 30;
    public int BreakAtFrame = -1;
    /// <summary>Calls that find no frame yet before the first one is ready, as a decoder that is still starting.</summary>
    public int SlowStart;
    public bool Unreadable;
    /// <summary>Seconds the video lasts when its sound outlasts its pictures; 0 for as long as the pictures.</summary>
    public double Seconds;
    /// <summary>Calls that still find no end after the last frame has been taken, as a decoder that is still closing.</summary>
    public int LateEnd;
    public bool Yuv;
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
        private int _late = v.LateEnd;

        public VideoStreamState State { get; private set; } = v.Unreadable ? VideoStreamState.Failed : VideoStreamState.Ready;
        public VideoErrorCode ErrorCode { get; private set; } = v.Unreadable ? VideoErrorCode.LoadFailed : VideoErrorCode.None;
        public string? Error { get; private set; } = v.Unreadable ? "not a video" : null;
        public int Width => v.Width;
        public int Height => v.Height;
        public double FrameRate => v.FrameRate;
        public double Duration => v.Seconds > 0 ? v.Seconds : v.Frames / v.FrameRate;
        public bool EndOfStream => _next >= v.Frames && _late-- <= 0;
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
            frame = v.Yuv ? YuvFrame(_next++) : RgbaFrame(_next++);
            return true;
        }

        private VideoFrame RgbaFrame(int index)
        {
            var pixels = new byte[v.Width * v.Height * 4];
            Array.Fill(pixels, (byte)index);
            return new VideoFrame(index, pixels);
        }

        // Studio range: luma 16 is black and 235 white; chroma 128 is no colour.
        private VideoFrame YuvFrame(int index)
        {
            var planes = new byte[YuvToRgba.FrameBytes(v.Width, v.Height)];
            Array.Fill(planes, (byte)128);
            Array.Fill(planes, index % 2 == 0 ? (byte)16 : (byte)235, 0, v.Width * v.Height);
            return new VideoFrame(index, planes, VideoFrameFormat.Yuv420);
        }

        public void Recycle(VideoFrame frame) { }

        public void Dispose() { }
    }
}
