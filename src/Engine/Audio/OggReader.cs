/*
 * Adapts NVorbis to the frame-based reader interface, decoding from a copy of the clip held in
 * memory. Construction turns failures to open into InvalidDataException, while damage met later,
 * during Read, is logged and reported as the end of the clip.
 */
using NVorbis;

namespace Engine;

/// <summary>Ogg Vorbis through NVorbis.</summary>
internal sealed class OggReader : ISampleReader
{
    private readonly VorbisReader _reader;
    private readonly WholeFrames.Samples _read;

    public OggReader(byte[] bytes)
    {
        try
        {
            // The reader owns the memory stream and closes it with itself.
            _reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            Channels = _reader.Channels;
            Frequency = _reader.SampleRate;
            Frames = _reader.TotalSamples;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not an Ogg Vorbis file: " + e.Message, e);
        }
        if (Channels <= 0 || Frequency <= 0 || Frames <= 0) throw new InvalidDataException("not an Ogg Vorbis file: no audio");
        _read = _reader.ReadSamples;
    }

    public int Channels { get; }
    public int Frequency { get; }
    public long Frames { get; }

    public int Read(Span<float> into)
    {
        // Callers take 0 as the end, so they stop instead of handling an exception.
        try { return WholeFrames.Read(into, Channels, _read); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            // A damaged page ends the clip where it is, as a player would.
            Log.Warning("Ogg Vorbis: {0}", e.Message);
            return 0;
        }
    }

    /// <summary>
    /// NVorbis counts this position in samples per channel, so the frame number needs no scaling by
    /// channels.
    /// </summary>
    public void Seek(long frame) => _reader.SamplePosition = Math.Clamp(frame, 0, Frames);

    public void Dispose() => _reader.Dispose();
}
