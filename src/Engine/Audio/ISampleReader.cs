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

/// <summary>Reads a decoder's samples until the span holds whole frames only or the clip ends.</summary>
internal static class WholeFrames
{
    public delegate int Samples(Span<float> into);

    /// <summary>Frames read into <paramref name="into"/>; a decoder that hands out less than asked is asked again.</summary>
    public static int Read(Span<float> into, int channels, Samples read)
    {
        int want = into.Length - into.Length % channels;
        int total = 0;
        while (total < want)
        {
            int n = read(into[total..want]);
            if (n <= 0) break;
            total += n;
        }
        return total / channels;
    }
}
