using NLayer;

namespace Engine;

/// <summary>MPEG audio (layers 1 to 3) through NLayer.</summary>
internal sealed class Mp3Reader : ISampleReader
{
    private readonly MpegFile _file;

    public Mp3Reader(byte[] bytes)
    {
        try
        {
            _file = new MpegFile(new MemoryStream(bytes, writable: false));
            Channels = _file.Channels;
            Frequency = _file.SampleRate;
            // NLayer counts positions in bytes of float samples.
            Frames = _file.Length / (sizeof(float) * Math.Max(1, Channels));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not an MP3 file: " + e.Message, e);
        }
        if (Channels <= 0 || Frequency <= 0 || Frames <= 0) throw new InvalidDataException("not an MP3 file: no audio frames");
    }

    public int Channels { get; }
    public int Frequency { get; }
    public long Frames { get; }

    public int Read(Span<float> into)
    {
        int want = into.Length - into.Length % Channels;
        int total = 0;
        while (total < want)
        {
            int n = _file.ReadSamples(into[total..want]);
            if (n <= 0) break;
            total += n;
        }
        return total / Channels;
    }

    public void Seek(long frame) => _file.Position = Math.Clamp(frame, 0, Frames) * sizeof(float) * Channels;

    public void Dispose() => _file.Dispose();
}
