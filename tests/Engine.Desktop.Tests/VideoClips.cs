using System.Diagnostics;

namespace Engine.Desktop.Tests;

/// <summary>Small videos made with the system's ffmpeg for the tests: left half red, right half blue, with a tone.</summary>
public static class VideoClips
{
    private static readonly object s_lock = new();

    public static string Folder
    {
        get
        {
            var dir = Path.Combine(Path.GetTempPath(), "engine-desktop-videos-" + Environment.ProcessId);
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    // The clip of that name in the folder, made the first time it is asked for; one clip is made at a time.
    private static string Made(string name, Action<string> make)
    {
        var path = Path.Combine(Folder, name);
        lock (s_lock)
        {
            if (!File.Exists(path)) make(path);
        }
        return path;
    }

    /// <summary>A 2-second 320 x 240 clip at 30 frames per second, VP8 in WebM or H.264 in MP4.</summary>
    public static string Halves(string extension = ".webm") => Made("halves" + extension, path =>
    {
        string codec = extension == ".mp4" ? "libx264" : "libvpx";
        string audio = extension == ".mp4" ? "aac" : "libvorbis";
        Ffmpeg("-f", "lavfi", "-i", "color=c=red:s=160x240:r=30:d=2", "-f", "lavfi", "-i", "color=c=blue:s=160x240:r=30:d=2",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=2",
            "-filter_complex", "[0:v][1:v]hstack=inputs=2[v]", "-map", "[v]", "-map", "2:a",
            "-c:v", codec, "-pix_fmt", "yuv420p", "-b:v", "400k", "-c:a", audio, "-shortest", path);
    });

    /// <summary>
    /// A 320 x 240 clip of flat grey pictures at 30 a second (2 seconds, 60 pictures, unless told otherwise), picture
    /// n at brightness 16 + 3n, so that each picture tells which it is: H.264, or VP8 for ".webm". With
    /// <paramref name="gap"/> the pictures after the 30th come half a second late (a variable frame rate), in
    /// Matroska, which keeps every picture's own time.
    /// </summary>
    public static string Ramp(bool gap = false, string extension = ".mp4", double seconds = 2)
    {
        string length = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Made(gap ? "ramp-gap.mkv" : "ramp-" + length + extension, path =>
        {
            var times = gap ? ",setpts='PTS+gte(N\\,30)*0.5/TB'" : "";
            string[] codec = extension == ".webm" ? ["-c:v", "libvpx", "-b:v", "2M", "-qmin", "0", "-qmax", "4"] : ["-c:v", "libx264", "-crf", "10"];
            Ffmpeg(["-f", "lavfi", "-i", "color=c=gray:s=320x240:r=30:d=" + length,
                "-vf", "geq=lum='16+3*N':cb=128:cr=128" + times, "-fps_mode", gap ? "vfr" : "cfr", .. codec, "-pix_fmt", "yuv420p", path]);
        });
    }

    /// <summary>Two one-second <see cref="Ramp"/> recordings in MPEG-TS joined byte for byte: the times start again at the join.</summary>
    public static string JoinedRecordings() => Made("joined.ts", path =>
    {
        var one = File.ReadAllBytes(Ramp(extension: ".ts", seconds: 1));
        File.WriteAllBytes(path, [.. one, .. one]);
    });

    /// <summary>The <see cref="Halves"/> WebM cut after its first kilobyte, inside its header: no picture is there.</summary>
    public static string CutShort() => Made("cut.webm", path => File.WriteAllBytes(path, File.ReadAllBytes(Halves(".webm"))[..1024]));

    /// <summary>The number of the <see cref="Ramp"/> picture a frame shows, from its mean brightness.</summary>
    public static int RampPicture(VideoFrame frame, int width = 320, int height = 240)
    {
        long sum = 0;
        for (int i = 0; i < width * height; i++) sum += frame.Pixels[i];
        return (int)Math.Round((sum / (double)(width * height) - 16) / 3);
    }

    /// <summary>A clip of two 320 x 240 pictures.</summary>
    public static string TwoPictures() => Made("two.mp4", path =>
        Ffmpeg("-f", "lavfi", "-i", "color=c=green:s=320x240:r=30", "-frames:v", "2", "-c:v", "libx264", "-pix_fmt", "yuv420p", path));

    /// <summary>A second of 161 x 121 Motion JPEG: full-range 4:2:2 pictures of an odd size, a moving test pattern.</summary>
    public static string OddMotionJpeg() => Made("odd.avi", path =>
        Ffmpeg("-f", "lavfi", "-i", "testsrc2=s=161x121:r=30:d=1", "-c:v", "mjpeg", "-pix_fmt", "yuvj422p", "-q:v", "3", path));

    /// <summary>The <see cref="Ramp"/> file with its pictures' data overwritten: the file opens, nothing decodes.</summary>
    public static string Garbled() => Made("garbled.mp4", path =>
    {
        var bytes = File.ReadAllBytes(Ramp());
        var text = System.Text.Encoding.ASCII.GetString(bytes);
        int data = text.IndexOf("mdat", StringComparison.Ordinal) + 4, end = text.IndexOf("moov", StringComparison.Ordinal) - 4;
        var noise = new Random(7);
        for (int i = data; i < end; i++) bytes[i] = (byte)noise.Next(256);
        File.WriteAllBytes(path, bytes);
    });

    public static void Ffmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-nostdin" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err.Result);
    }
}
