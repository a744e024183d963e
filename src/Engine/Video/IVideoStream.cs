namespace Engine;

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
