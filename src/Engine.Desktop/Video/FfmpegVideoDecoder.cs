using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Engine.Desktop;

/// <summary>
/// Decodes videos with the system's ffprobe and ffmpeg commands: YUV 4:2:0 pictures come over a few sockets into
/// reused buffers and are handed out as they are, the sound is decoded beside them into a clip for the mixer, and a
/// seek starts the commands again at the new time.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int QueuedFrames = 6;

    /// <param name="lanes">Sockets the pictures come over side by side; 0 for as many as the machine's cores make worth it.</param>
    public FfmpegVideoDecoder(string ffmpeg = "ffmpeg", string ffprobe = "ffprobe", int lanes = 0)
    {
        Ffmpeg = ffmpeg;
        Ffprobe = ffprobe;
        Lanes = lanes > 0 ? lanes : DefaultLanes;
    }

    public string Ffmpeg { get; }
    public string Ffprobe { get; }
    public int Lanes { get; }

    // Each lane keeps a thread of ffmpeg's and one of ours copying pictures; beyond four they gained nothing at 720p.
    private static int DefaultLanes => Math.Clamp(Environment.ProcessorCount / 3, 1, 4);

    public IVideoStream Open(string path, double startSeconds) => new FfmpegVideoStream(this, path, Math.Max(0, startSeconds), Lanes);

    /// <summary>What ffprobe tells of a video.</summary>
    public readonly record struct Probe(int Width, int Height, double FrameRate, double Duration, bool HasAudio);

    /// <summary>Runs ffprobe; throws <see cref="InvalidDataException"/> when the file holds no video stream.</summary>
    public Probe Read(string path)
    {
        var (code, output, error) = Run(Ffprobe, ["-v", "error", "-show_entries", "stream=codec_type,width,height,r_frame_rate:format=duration", "-of", "json", FileInput(path)]);
        if (code != 0) throw new InvalidDataException(FirstLine(error) ?? $"ffprobe ended with {code}");
        using var doc = JsonDocument.Parse(output);
        int w = 0, h = 0;
        double rate = 0;
        bool audio = false;
        foreach (var s in doc.RootElement.GetProperty("streams").EnumerateArray())
        {
            var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
            if (type == "audio") audio = true;
            if (type != "video" || w > 0) continue;
            w = s.GetProperty("width").GetInt32();
            h = s.GetProperty("height").GetInt32();
            rate = ParseRate(s.TryGetProperty("r_frame_rate", out var r) ? r.GetString() : null);
        }
        if (w <= 0 || h <= 0) throw new InvalidDataException("no video stream");
        double duration = doc.RootElement.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var d)
            && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) ? secs : 0;
        return new Probe(w, h, rate > 0 ? rate : 25, duration, audio);
    }

    private static double ParseRate(string? text)
    {
        if (text == null) return 0;
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], CultureInfo.InvariantCulture, out var n) && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var m) && m > 0) return n / m;
        return double.TryParse(text, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    private static (int code, string output, string error) Run(string command, string[] args)
    {
        using var p = Start(command, args);
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, error.Result);
    }

    internal static Process Start(string command, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(command)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + command);
        p.StandardInput.Close();
        return p;
    }

    /// <summary>
    /// A path or address as the libraries' input: a web address as it stands, anything else as the file of that name,
    /// never one of the libraries' other protocols that a name such as "concat:a|b" or "subfile,…" would pick.
    /// </summary>
    internal static string FileInput(string path) =>
        Uri.TryCreate(path, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? path : "file:" + path;

    internal static string? FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
}
