/*
 * Adapts NLayer's decoder, which works in bytes and single samples, to the frame-based reader
 * interface. The constructor opens the clip from memory and rejects data without audio; Read and
 * Seek then share the decoder's own position.
 */
using NLayer;

namespace Engine;

/// <summary>MPEG audio (layers 1 to 3) through NLayer.</summary>
internal sealed class Mp3Reader : ISampleReader
{
    private readonly MpegFile _file;
    private readonly WholeFrames.Samples _read;

    public Mp3Reader(byte[] bytes)
    {
        try
        {
            _file = new MpegFile(new MemoryStream(bytes, writable: false));
            Channels = _file.Channels;
            // A stereo frame takes 8 bytes, so a length of 80000 gives 10000 frames. Max avoids
            // dividing by zero, leaving a zero channel count to the check below.
            Frequency = _file.SampleRate;
            // NLayer counts positions in bytes of float samples.
            Frames = _file.Length / (sizeof(float) * Math.Max(1, Channels));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not an MP3 file: " + e.Message, e);
        }
        if (Channels <= 0 || Frequency <= 0 || Frames <= 0) throw new InvalidDataException("not an MP3 file: no audio frames");
        _read = _file.ReadSamples;
    }

    public int Channels { get; }
    public int Frequency { get; }
    public long Frames { get; }

    public int Read(Span<float> into) => WholeFrames.Read(into, Channels, _read);

    /// <summary>
    /// Converts back from frames to bytes: stereo frame 100 is byte 800.
    /// </summary>
    public void Seek(long frame) => _file.Position = Math.Clamp(frame, 0, Frames) * sizeof(float) * Channels;

    public void Dispose() => _file.Dispose();
}
