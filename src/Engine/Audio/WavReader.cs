/*
 * Decodes the whole WAV in the constructor, so Read only copies from memory and Seek only moves a
 * frame index.
 */
namespace Engine;

/// <summary>A WAV file decoded at once, read like a streamed decoder.</summary>
internal sealed class WavReader : ISampleReader
{
    private readonly PcmData _pcm;
    private long _pos;

    public WavReader(byte[] bytes) => _pcm = WavDecoder.Decode(bytes);

    public int Channels => _pcm.Channels;
    public int Frequency => _pcm.Frequency;
    public long Frames => _pcm.Frames;

    public int Read(Span<float> into)
    {
        // Takes the smaller of what fits and what remains, so at the end it copies nothing and
        // returns 0.
        int frames = (int)Math.Min(into.Length / Channels, Frames - _pos);
        _pcm.Samples.AsSpan((int)(_pos * Channels), frames * Channels).CopyTo(into);
        _pos += frames;
        return frames;
    }

    public void Seek(long frame) => _pos = Math.Clamp(frame, 0, Frames);

    public void Dispose() { }
}
