using System.Diagnostics;
using Engine;

namespace ContentArt.Media;

/// <summary>
/// Makes the demo's sounds, music, opening video and gallery pictures into the generated content folder: effects and
/// voice lines as WAV in bundles of their own, the two music tracks as WAV, MP3 (our LAME binding) and Ogg Vorbis
/// (the system's ffmpeg) among the plain files and as background clips, the opening video encoded by ffmpeg with its
/// subtitles, and the pictures of the simulated phone's gallery.
/// </summary>
public static class MediaArt
{
    public const string Font = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>The subtitle lines of the opening video, as SubRip, with the game's colour and emoji codes.</summary>
    public const string OpeningSubtitles = """
        1
        00:00:00,400 --> 00:00:02,600
        很久以前，星海的彼岸亮起了一座#Y灯塔#n。#11

        2
        00:00:02,800 --> 00:00:05,200
        勇敢的旅人啊，#O扬帆出发#n吧！#12

        3
        00:00:05,400 --> 00:00:07,800
        Star Sea Expedition

        """;

    public static IReadOnlyList<string> Generate(string generatedDir, string artDir)
    {
        var made = new List<string>();
        string Bundle(string bundle, string path) => Path.Combine(generatedDir, "bundles", bundle, "Assets", "_PkgRes", path);
        void Write(string path, byte[] bytes)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            made.Add(Path.GetRelativePath(generatedDir, path));
        }

        foreach (var (name, mono) in SoundArt.Effects())
            Write(Bundle("sound_" + name, $"Audio/Eft/{name}.wav"), WavFile.Encode(mono, 1, Synth.Rate));
        Write(Path.Combine(artDir, "Update", "click.wav"), WavFile.Encode(SoundArt.Effects().First().mono, 1, Synth.Rate));
        foreach (var (name, mono) in SoundArt.Voices())
            Write(Bundle("voice_" + name, $"Audio/Dialog/{name}.wav"), WavFile.Encode(mono, 1, Synth.Rate));

        var files = Path.Combine(generatedDir, "files");
        foreach (var (name, stereo) in new[] { ("town", MusicArt.Town()), ("battle", MusicArt.Battle()) })
        {
            var wav = WavFile.Encode(stereo, 2, Synth.Rate);
            var wavPath = Path.Combine(files, "audio", name + ".wav");
            Write(wavPath, wav);
            using var encoder = new Mp3Encoder(Synth.Rate, 2, 128);
            encoder.Encode(WavFile.Pcm16(stereo));
            var mp3 = encoder.Finish();
            Write(Path.Combine(files, "audio", name + ".mp3"), mp3);
            Write(Bundle("bg_" + name, $"Audio/Bg/{name}.mp3"), mp3);
            var ogg = Path.Combine(files, "audio", name + ".ogg");
            Ffmpeg("-i", wavPath, "-c:a", "libvorbis", "-q:a", "4", ogg);
            made.Add(Path.GetRelativePath(generatedDir, ogg));
        }

        var video = Path.Combine(files, "video", "opening.webm");
        Directory.CreateDirectory(Path.GetDirectoryName(video)!);
        Ffmpeg("-f", "lavfi", "-i", "mandelbrot=size=800x450:rate=30:start_scale=3:end_scale=0.05:inner=period",
            "-i", Path.Combine(files, "audio", "town.wav"), "-t", "8",
            "-vf", $"hue=h=210:s=0.7,drawtext=fontfile={Font}:text='星海远征':fontsize=96:fontcolor=white:x=(w-tw)/2:y=h*0.22:alpha='min(t/1.5\\,1)'",
            "-af", "afade=t=out:st=6.5:d=1.5", "-c:v", "libvpx", "-b:v", "1200k", "-pix_fmt", "yuv420p", "-c:a", "libvorbis", "-q:a", "3",
            "-shortest", video);
        made.Add(Path.GetRelativePath(generatedDir, video));
        Write(Path.ChangeExtension(video, ".srt"), System.Text.Encoding.UTF8.GetBytes(OpeningSubtitles));

        foreach (var (name, bytes) in GalleryArt.Pictures())
            Write(Path.Combine(generatedDir, "gallery", name), bytes);
        return made;
    }

    private static void Ffmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-nostdin" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg could not start (install the Debian package ffmpeg)");
        var error = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + error.Result);
    }
}
