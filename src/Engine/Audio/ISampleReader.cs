namespace Engine;

/// <summary>An open decoder of one encoded clip: interleaved float frames from a position that can be moved.</summary>
public interface ISampleReader : IDisposable
{
    int Channels { get; }
    int Frequency { get; }
    /// <summary>Frames (samples per channel) of the whole clip.</summary>
    long Frames { get; }
    /// <summary>Fills <paramref name="into"/> with whole frames from the current position; returns the frames read, 0 at the end.</summary>
    int Read(Span<float> into);
    /// <summary>Moves to a frame, clamped to the clip.</summary>
    void Seek(long frame);
}
