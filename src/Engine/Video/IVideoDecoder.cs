namespace Engine;

/// <summary>Opens videos for the players of a frame loop; the desktop backend gives one that runs a system decoder.</summary>
public interface IVideoDecoder
{
    /// <summary>Starts opening <paramref name="path"/> at <paramref name="startSeconds"/>; the stream reports when it is ready or failed.</summary>
    IVideoStream Open(string path, double startSeconds);
}

public enum VideoStreamState { Opening, Ready, Failed }

/// <summary>
/// One decoding of a video from a start position. Frames come in order, each with its index in the whole video
/// (time = index ÷ frame rate), in the frame's <see cref="VideoFrame.Format"/>. Seeking opens a new stream.
/// </summary>
public interface IVideoStream : IDisposable
{
    VideoStreamState State { get; }
    /// <summary>Why it failed: <see cref="VideoErrorCode.LoadFailed"/> before the first frame could come, otherwise a decode failure.</summary>
    VideoErrorCode ErrorCode { get; }
    string? Error { get; }
    int Width { get; }
    int Height { get; }
    double FrameRate { get; }
    /// <summary>Seconds of the whole video.</summary>
    double Duration { get; }
    /// <summary>The next decoded frame if one is ready; never waits.</summary>
    bool TryTakeFrame(out VideoFrame frame);
    /// <summary>Gives a frame's buffer back for the next ones.</summary>
    void Recycle(VideoFrame frame);
    /// <summary>Every frame has been handed out.</summary>
    bool EndOfStream { get; }
    /// <summary>The sound from the start position, once decoded; none for a silent video.</summary>
    AudioClip? Audio { get; }
}

/// <summary>How a video frame's bytes hold its picture.</summary>
public enum VideoFrameFormat
{
    /// <summary>RGBA, bottom row first, as engine textures keep it.</summary>
    Rgba32,
    /// <summary>Planar YUV 4:2:0 (BT.601 studio range), top row first, as decoders give it: a third of RGBA's bytes and nothing to convert.</summary>
    Yuv420,
}

/// <summary>A decoded picture of a video.</summary>
public sealed class VideoFrame(int index, byte[] pixels, VideoFrameFormat format = VideoFrameFormat.Rgba32)
{
    public int Index { get; internal set; } = index;
    public byte[] Pixels { get; } = pixels;
    public VideoFrameFormat Format { get; } = format;
}
