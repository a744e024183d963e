using System.Diagnostics;
using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// A video's sound from a start time, decoded whole by the ffmpeg command into a clip for the mixer, beside the
/// pictures. A video whose sound does not decode still plays, silent.
/// </summary>
internal sealed class VideoSoundTrack : IDisposable
{
    private readonly string _ffmpeg, _path;
    private readonly double _start;
    private readonly object _gate = new();
    private Process? _process;
    private bool _disposed;
    private volatile AudioClip? _clip;

    private VideoSoundTrack(string ffmpeg, string path, double start)
    {
        _ffmpeg = ffmpeg;
        _path = path;
        _start = start;
    }

    public static VideoSoundTrack Start(string ffmpeg, string path, double start)
    {
        var track = new VideoSoundTrack(ffmpeg, path, start);
        Task.Run(track.Decode);
        return track;
    }

    /// <summary>The decoded sound; null until it is ready, and for ever when it could not be decoded.</summary>
    public AudioClip? Clip => _clip;

    /// <summary>ffmpeg's options that start decoding at <paramref name="start"/>.</summary>
    public static string[] SeekArguments(double start) => start > 0 ? ["-ss", start.ToString("0.###", CultureInfo.InvariantCulture)] : [];

    private void Decode()
    {
        try
        {
            Process p;
            lock (_gate)
            {
                if (_disposed) return;
                p = _process = FfmpegVideoDecoder.Start(_ffmpeg, ["-v", "error", "-nostdin", .. SeekArguments(_start), "-i", FfmpegVideoDecoder.FileInput(_path), "-vn", "-sn",
                    "-f", "f32le", "-ac", "2", "-ar", AudioMixer.DefaultRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
            }
            _ = p.StandardError.ReadToEndAsync();
            using var ms = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(ms);
            p.WaitForExit();
            if (_disposed || p.ExitCode != 0 || ms.Length < 8) return;
            var samples = new float[ms.Length / 4];
            Buffer.BlockCopy(ms.GetBuffer(), 0, samples, 0, samples.Length * 4);
            var clip = AudioClip.Create(Path.GetFileNameWithoutExtension(_path), samples.Length / 2, 2, AudioMixer.DefaultRate);
            clip.SetData(samples, 0);
            _clip = clip;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            if (!_disposed) Log.Warning("video sound {0}: {1}", _path, e.Message);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_process is not { } p) return;
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}
