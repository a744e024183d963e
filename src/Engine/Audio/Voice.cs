namespace Engine;

/// <summary>
/// One clip sounding from a position: the main play of a source or one of its one-shots. Held clips are read from
/// their samples; streamed clips through a decoder of the voice's own, a chunk at a time.
/// </summary>
internal sealed class Voice : IDisposable
{
    private const int ChunkFrames = 4096;

    private readonly AudioClip _clip;
    private readonly ISampleReader? _reader;
    private float[] _chunk = [];
    // The frame of the clip that _chunk[0] holds, and how many frames it holds.
    private long _chunkStart;
    private int _chunkFrames;
    private double _pos;

    public Voice(AudioClip clip, float volumeScale = 1f)
    {
        _clip = clip;
        VolumeScale = volumeScale;
        if (clip.IsStreamed)
        {
            _reader = clip.OpenStream();
            _chunk = new float[(ChunkFrames + 1) * clip.Channels];
        }
    }

    public AudioClip Clip => _clip;
    public float VolumeScale { get; }
    public bool Paused { get; set; }
    public bool Ended { get; private set; }

    /// <summary>Position in frames of the clip.</summary>
    public double Position
    {
        get => _pos;
        set
        {
            _pos = Math.Clamp(value, 0, Math.Max(0, _clip.Samples - 1));
            Ended = false;
            if (_reader != null) Refill((long)_pos, seek: true);
        }
    }

    /// <summary>Adds <paramref name="frames"/> stereo frames at the given gains; <paramref name="step"/> is clip frames per output frame.</summary>
    public void Mix(Span<float> stereo, int frames, double step, float gainLeft, float gainRight, bool loop)
    {
        int total = _clip.Samples;
        if (Ended || total == 0 || _clip.IsDestroyed) { Ended = true; return; }
        int channels = _clip.Channels;
        float[]? held = _reader == null ? _clip.Data : null;
        if (_reader == null && held == null) { Ended = true; return; }
        for (int i = 0; i < frames; i++)
        {
            // At the clip's own rate the samples are read straight, a run at a time, as far as the clip goes.
            if (held != null && step == 1.0 && _pos < total && _pos == Math.Floor(_pos))
            {
                int start = (int)_pos, run = Math.Min(frames - i, total - start);
                CopyRun(held, start, run, channels, stereo.Slice(2 * i, 2 * run), gainLeft, gainRight);
                _pos += run;
                i += run - 1;
                continue;
            }
            if (_pos >= total)
            {
                if (!loop) { Ended = true; return; }
                _pos -= total * Math.Floor(_pos / total);
                if (_reader != null) Refill((long)_pos, seek: true);
            }
            long f = (long)_pos;
            float t = (float)(_pos - f);
            long next = f + 1 < total ? f + 1 : loop ? 0 : f;
            float l, r;
            if (held != null)
            {
                l = Sample(held, f, next, t, channels, 0);
                r = channels > 1 ? Sample(held, f, next, t, channels, 1) : l;
            }
            else
            {
                if (!InChunk(f) || next != f && !InChunk(next))
                {
                    Refill(f);
                    if (!InChunk(f))
                    {
                        // The decoder ran dry before the length it announced: that is the end.
                        if (!loop) { Ended = true; return; }
                        _pos = total;
                        continue;
                    }
                    if (!InChunk(next)) next = f;
                }
                l = Sample(_chunk, f - _chunkStart, next - _chunkStart, t, channels, 0);
                r = channels > 1 ? Sample(_chunk, f - _chunkStart, next - _chunkStart, t, channels, 1) : l;
            }
            stereo[2 * i] += l * gainLeft;
            stereo[2 * i + 1] += r * gainRight;
            _pos += step;
        }
        // A pass that ended exactly with the slice wraps now, so the position reads as the next pass.
        if (loop && _pos >= total)
        {
            _pos -= total * Math.Floor(_pos / total);
            if (_reader != null) Refill((long)_pos, seek: true);
        }
    }

    private static void CopyRun(float[] data, int start, int run, int channels, Span<float> stereo, float gainLeft, float gainRight)
    {
        if (channels == 1)
        {
            var mono = data.AsSpan(start, run);
            for (int k = 0; k < mono.Length; k++)
            {
                float v = mono[k];
                stereo[2 * k] += v * gainLeft;
                stereo[2 * k + 1] += v * gainRight;
            }
            return;
        }
        var frames = data.AsSpan(start * channels, run * channels);
        for (int k = 0; k < run; k++)
        {
            stereo[2 * k] += frames[k * channels] * gainLeft;
            stereo[2 * k + 1] += frames[k * channels + 1] * gainRight;
        }
    }

    private static float Sample(float[] data, long a, long b, float t, int channels, int channel)
    {
        float s0 = data[a * channels + channel];
        if (t == 0f) return s0;
        float s1 = data[b * channels + channel];
        return s0 + (s1 - s0) * t;
    }

    private bool InChunk(long frame) => frame >= _chunkStart && frame < _chunkStart + _chunkFrames;

    // Decodes the chunk that starts at frame. Reading on keeps the old chunk's last frame, for the interpolation
    // across the seam; anything else moves the decoder.
    private void Refill(long frame, bool seek = false)
    {
        var reader = _reader!;
        int channels = _clip.Channels;
        long end = _chunkStart + _chunkFrames;
        int keep = 0;
        if (!seek && _chunkFrames > 0 && frame == end - 1)
        {
            Array.Copy(_chunk, (_chunkFrames - 1) * channels, _chunk, 0, channels);
            keep = 1;
        }
        else if (seek || frame != end)
        {
            reader.Seek(frame);
        }
        _chunkStart = frame;
        int got;
        try { got = reader.Read(_chunk.AsSpan(keep * channels, ChunkFrames * channels)); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Warning("AudioClip {0}: {1}", _clip.Name, e.Message);
            got = 0;
        }
        _chunkFrames = keep + got;
    }

    public void Dispose() => _reader?.Dispose();
}
