/*
 * Wraps one native LAME encoder handle and gathers its MP3 output in memory. The constructor
 * creates the handle, sets the input format and bitrate, and lets LAME check them; Encode may then
 * be called repeatedly, and Finish drains LAME, returns the collected bytes and closes the handle.
 * A zero handle marks the encoder as closed, so Encode and Finish throw after either Finish or
 * Dispose.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Encodes 16-bit PCM to MP3 at an average bitrate through the system's LAME library (libmp3lame), bound here
/// directly. One encoder makes one file: feed it with <see cref="Encode"/>, end it with <see cref="Finish"/>.
/// </summary>
public sealed partial class Mp3Encoder : IDisposable
{
    private const string Lame = "libmp3lame.so.0";
    private const int ModeMono = 3, ModeJointStereo = 1;

    private IntPtr _lame;
    private readonly int _channels;
    private readonly MemoryStream _out = new();
    /// <summary>
    /// Output buffer shared by Encode and Finish; it only grows, so blocks of similar size reuse
    /// it.
    /// </summary>
    private byte[] _scratch = [];

    /// <summary>An encoder for <paramref name="channels"/> (1 or 2) at <paramref name="rate"/> Hz, averaging <paramref name="kbps"/>.</summary>
    public Mp3Encoder(int rate, int channels, int kbps)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "MP3 holds one or two channels");
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        // The native library is loaded at the first call into it, so a missing library shows up
        // here.
        try { _lame = lame_init(); }
        catch (DllNotFoundException e) { throw new InvalidOperationException("the MP3 encoder needs libmp3lame (Debian package libmp3lame0)", e); }
        if (_lame == IntPtr.Zero) throw new InvalidOperationException("libmp3lame could not make an encoder");
        _channels = channels;
        lame_set_in_samplerate(_lame, rate);
        lame_set_num_channels(_lame, channels);
        lame_set_mode(_lame, channels == 1 ? ModeMono : ModeJointStereo);
        lame_set_write_id3tag_automatic(_lame, 0);
        // Presets from 8 to 320 are average bitrates in kbit/s.
        lame_set_preset(_lame, kbps);
        // LAME applies the settings above only in this call, so they must all come before it. A
        // refused combination closes the handle before throwing, since the caller gets no object
        // to dispose.
        if (lame_init_params(_lame) < 0)
        {
            Dispose();
            throw new ArgumentException($"libmp3lame refuses {rate} Hz, {channels} channels at {kbps} kbit/s");
        }
    }

    /// <summary>Encodes interleaved samples (whole frames).</summary>
    public unsafe void Encode(ReadOnlySpan<short> interleaved)
    {
        ObjectDisposedException.ThrowIf(_lame == IntPtr.Zero, this);
        // Integer division drops an incomplete last frame: 5 stereo samples give 2 frames, and the
        // fifth is not encoded.
        int frames = interleaved.Length / _channels;
        if (frames == 0) return;
        // LAME's worst-case output size, 1.25 bytes per frame plus 7200: 1152 frames need 1440 +
        // 7200 = 8640 bytes.
        int need = frames * 5 / 4 + 7200;
        if (_scratch.Length < need) _scratch = new byte[need];
        int n;
        fixed (short* pcm = interleaved)
        fixed (byte* mp3 = _scratch)
        {
            // The interleaved call reads two samples per frame, so mono must go through the
            // separate-channel call, with no right channel.
            n = _channels == 1
                ? lame_encode_buffer(_lame, pcm, null, frames, mp3, _scratch.Length)
                : lame_encode_buffer_interleaved(_lame, pcm, frames, mp3, _scratch.Length);
        }
        if (n < 0) throw new InvalidOperationException($"libmp3lame failed to encode ({n})");
        // n is the byte count and may be 0, because LAME holds samples back until it can complete
        // an MP3 frame.
        _out.Write(_scratch, 0, n);
    }

    /// <summary>Flushes the last frames and returns the whole MP3 file.</summary>
    public unsafe byte[] Finish()
    {
        ObjectDisposedException.ThrowIf(_lame == IntPtr.Zero, this);
        // Flushing needs up to 7200 bytes, and the buffer is still empty if nothing was encoded.
        if (_scratch.Length < 7200) _scratch = new byte[7200];
        int n;
        fixed (byte* mp3 = _scratch) n = lame_encode_flush(_lame, mp3, _scratch.Length);
        if (n > 0) _out.Write(_scratch, 0, n);
        var bytes = _out.ToArray();
        Dispose();
        return bytes;
    }

    public void Dispose()
    {
        // The zero check makes repeated calls harmless, including a caller's Dispose after Finish;
        // closing a handle twice would corrupt native memory.
        if (_lame == IntPtr.Zero) return;
        lame_close(_lame);
        _lame = IntPtr.Zero;
    }

    [LibraryImport(Lame)] private static partial IntPtr lame_init();
    [LibraryImport(Lame)] private static partial int lame_set_in_samplerate(IntPtr gfp, int rate);
    [LibraryImport(Lame)] private static partial int lame_set_num_channels(IntPtr gfp, int channels);
    [LibraryImport(Lame)] private static partial int lame_set_mode(IntPtr gfp, int mode);
    [LibraryImport(Lame)] private static partial int lame_set_preset(IntPtr gfp, int preset);
    [LibraryImport(Lame)] private static partial int lame_set_write_id3tag_automatic(IntPtr gfp, int automatic);
    [LibraryImport(Lame)] private static partial int lame_init_params(IntPtr gfp);
    [LibraryImport(Lame)] private static unsafe partial int lame_encode_buffer(IntPtr gfp, short* left, short* right, int samples, byte* mp3, int size);
    [LibraryImport(Lame)] private static unsafe partial int lame_encode_buffer_interleaved(IntPtr gfp, short* pcm, int samples, byte* mp3, int size);
    [LibraryImport(Lame)] private static unsafe partial int lame_encode_flush(IntPtr gfp, byte* mp3, int size);
    [LibraryImport(Lame)] private static partial int lame_close(IntPtr gfp);
}
