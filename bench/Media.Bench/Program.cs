/*
 * Times the game's mixer, video decoder and MP3 encoder beside a plain loop or the ffmpeg command
 * doing comparable work. The first argument picks one benchmark by name, and without it all three
 * run in turn. Each Run builds its own workload, measures both sides, prints a report and returns
 * whether its targets were met, which decides the exit code. The video and MP3 parts keep their
 * input in one temporary folder and need ffmpeg to be startable by name. The mixer and video parts
 * create a frame loop before they use engine objects.
 */
using System.Diagnostics;
using Bench;
using Engine;
using Engine.Desktop;
using MediaBench;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

// The media benchmarks: the mixer, video decoding and uploading, MP3 encoding. Each prints one table.
var only = args.Length > 0 ? args[0] : "all";
bool ok = true;
// The &= operator does not short-circuit, so a missed target in one benchmark still lets the next
// ones run.
if (only is "all" or "mixer") ok &= MixerBench.Run();
if (only is "all" or "video") ok &= VideoBench.Run();
if (only is "all" or "mp3") ok &= Mp3Bench.Run();
return ok ? 0 : 1;

/// <summary>32 playing sources through the mixer beside summing the same samples in a plain loop, the limit.</summary>
static class MixerBench
{
    private const int Sources = 32, Seconds = 10;

    public static bool Run()
    {
        // At the 48 kHz the report names this is 480,000 frames, which is both a clip's length and
        // the output of one timed run.
        int rate = AudioMixer.DefaultRate, frames = rate * Seconds;
        // The result is dropped because the code below reaches the loop through FrameLoop.Current.
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        var clips = new float[Sources][];
        var voices = new List<AudioSource>();
        for (int s = 0; s < Sources; s++)
        {
            var data = new float[frames];
            // A different pitch per source, at a low level: the gains of the 32 sources add up to
            // 20.96, so the sum stays within 0.02 * 20.96 = 0.42 and never reaches full scale.
            for (int i = 0; i < frames; i++) data[i] = MathF.Sin(i * (0.01f + s * 0.001f)) * 0.02f;
            clips[s] = data;
            var clip = AudioClip.Create("s" + s, frames, 1, rate);
            clip.SetData(data, 0);
            var source = new SceneObject("speaker" + s).AddComponent<AudioSource>();
            source.clip = clip;
            source.volume = 0.5f + s / 100f;
            // A clip lasts for just one run, and there are six with the warm-up, so without
            // looping the later runs would have no sources left to mix.
            source.loop = true;
            voices.Add(source);
        }
        var mixer = FrameLoop.Current.Audio;
        foreach (var v in voices) v.Play();
        var slice = new float[1024 * 2];

        // The median time for 10 s of output, divided by 10, gives milliseconds per second of
        // audio.
        double ours = Timing.MedianMilliseconds(() => mixer.Advance(frames), runs: 5, warmup: 1) / Seconds;
        double plain = Timing.MedianMilliseconds(() =>
        {
            for (int start = 0; start < frames; start += 1024)
            {
                Array.Clear(slice);
                // The last slice is shorter: 480,000 frames make 468 full slices and one of 768.
                int n = Math.Min(1024, frames - start);
                for (int s = 0; s < Sources; s++)
                {
                    var data = clips[s];
                    // Must stay the same formula as the volume given to the sources above, or the
                    // two sides no longer do the same sum.
                    float gain = 0.5f + s / 100f;
                    for (int i = 0; i < n; i++)
                    {
                        float v = data[start + i] * gain;
                        // The mono sample goes to both channels of the interleaved stereo slice,
                        // left at 2i and right at 2i + 1.
                        slice[2 * i] += v;
                        slice[2 * i + 1] += v;
                    }
                }
            }
        }, runs: 5, warmup: 1) / Seconds;

        var report = new Report("Mixer: 32 playing sources, 48 kHz stereo output");
        report.Note($"workload: {Sources} looping mono clips at the mixer's rate, {Seconds} s of output rendered in 1,024-frame slices");
        report.Note("method: median of 5 runs after 1 warm-up; the alternative sums the same samples at the same gains in a plain loop (the limit)");
        report.Row("CPU time per second of audio", ours, "ms", new Alternative("plain loop", plain), Target.AtMost(50));
        report.Print();
        return report.AllTargetsMet;
    }
}

/// <summary>720p frames decoded and uploaded through the desktop decoder beside ffmpeg decoding to a null output alone.</summary>
static class VideoBench
{
    /// <summary>
    /// Frames is the clip's 20 s at 30 frames per second. The ffmpeg arguments below spell out
    /// size, rate and duration again, so a change here has to be made there too.
    /// </summary>
    private const int Width = 1280, Height = 720, Frames = 600, Rounds = 5;

    public static bool Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "media-bench");
        Directory.CreateDirectory(dir);
        var clip = Path.Combine(dir, "clip720.mp4");
        // The clip stays in the temporary folder and a file of that name is used as it is, so new
        // encoding settings take effect only under a new name or once the old file is gone.
        if (!File.Exists(clip))
            Ffmpeg.Run("-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30:duration=20", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "veryfast", clip);
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        int laneCount = new FfmpegVideoDecoder().Lanes;

        // The pictures as the video player takes them: into its texture, planes as they come.
        IVideoDecoder game = VideoDecoders.ForThisMachine();
        // Plays the whole clip through a decoder and returns pictures per second. Without a
        // decoder argument it takes the one chosen for this machine; gpu adds drawing in the
        // window, rgba converts on the processor instead of loading the planes, and steady leaves
        // out the opening.
        double Ours(TextureCache? gpu, bool rgba, IVideoDecoder? decoder = null, bool steady = false)
        {
            var texture = new Texture2D(Width, Height, TextureFormat.RGB24);
            var watch = Stopwatch.StartNew();
            using var stream = (decoder ?? game).Open(clip, 0);
            int frames = 0;
            double first = 0;
            while (!stream.EndOfStream && stream.State != VideoStreamState.Failed)
            {
                if (!stream.TryTakeFrame(out var frame))
                {
                    // No picture is ready yet. A short spin rather than a sleep keeps the wait
                    // from adding a timer's delay to the figure.
                    Thread.SpinWait(200);
                    continue;
                }
                if (rgba)
                {
                    YuvToRgba.Convert(frame.Pixels, Width, Height, texture.Pixels);
                    texture.Apply();
                }
                else texture.LoadYuv420(frame.Pixels);
                // The frame goes back only after its pixels have been read into the texture;
                // nothing below touches it again.
                stream.Recycle(frame);
                if (frames == 0) first = watch.Elapsed.TotalSeconds;
                if (gpu != null)
                {
                    Raylib.BeginDrawing();
                    gpu.Refresh();
                    gpu.Get(texture);
                    Raylib.EndDrawing();
                }
                frames++;
            }
            double seconds = watch.Elapsed.TotalSeconds;
            // Every frame counts once: a decoder that lost or repeated some would not be measured at all.
            if (frames != Frames || stream.State == VideoStreamState.Failed)
                throw new InvalidOperationException($"the decoder handed out {frames} of {Frames} frames ({stream.State}: {stream.Error})");
            // Counts from the moment the first picture was loaded, hence one frame fewer: with the
            // first at 0.2 s and the end at 2.2 s, 599 / 2.0 = 299.5 fps.
            if (steady) return (frames - 1) / (seconds - first);
            return frames / seconds;
        }

        // The same raw pictures off the pipe, thrown away: nothing taken, converted or copied.
        double PipeAlone(bool widen)
        {
            var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-v", "error", "-nostdin", "-i", clip, "-an", "-f", "rawvideo", "-pix_fmt", "yuv420p", "pipe:1" }) info.ArgumentList.Add(a);
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            // Drained in the background, since ffmpeg would block on a full error pipe while this
            // thread reads only its output.
            _ = p.StandardError.ReadToEndAsync();
            // One picture's bytes, 1280 * 720 * 3 / 2 = 1,382,400 in 4:2:0, serve as the read
            // size, the pipe size asked for and the divisor below.
            var buffer = new byte[YuvToRgba.FrameBytes(Width, Height)];
            if (widen) PipeBuffer.Widen(p.StandardOutput.BaseStream, buffer.Length);
            long total = 0;
            int n;
            while ((n = p.StandardOutput.BaseStream.Read(buffer, 0, buffer.Length)) > 0) total += n;
            p.WaitForExit();
            // Reads may end in the middle of a picture, so bytes are summed and divided at the
            // end: 829,440,000 bytes make 600 pictures.
            return total / (double)buffer.Length / watch.Elapsed.TotalSeconds;
        }

        // Divides the known frame count by the life of the whole process, start included; a failed
        // ffmpeg throws in Run and yields no figure.
        double Timed(params string[] args)
        {
            var watch = Stopwatch.StartNew();
            Ffmpeg.Run(args);
            return Frames / watch.Elapsed.TotalSeconds;
        }
        double Alone() => Timed("-i", clip, "-f", "null", "-");
        // Takes the time of a one-picture run off the full run, to match the steady figure above:
        // 0.3 s and 2.3 s give 599 / 2.0 = 299.5 fps.
        double AloneSteady()
        {
            var watch = Stopwatch.StartNew();
            Ffmpeg.Run("-i", clip, "-frames:v", "1", "-f", "null", "-");
            double one = watch.Elapsed.TotalSeconds;
            watch.Restart();
            Ffmpeg.Run("-i", clip, "-f", "null", "-");
            return (Frames - 1) / (watch.Elapsed.TotalSeconds - one);
        }
        double RawToNowhere() => Timed("-i", clip, "-an", "-f", "rawvideo", "-pix_fmt", "yuv420p", "/dev/null");

        TextureCache? gpu = null;
        // The window opens before the texture cache is made and before any case is timed, so its
        // start falls into no figure.
        if (window)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            NativeWindow.Open(64, 64, "video bench");
            gpu = new TextureCache();
        }
        var best = new Dictionary<string, double>();
        // Keeps the highest rate per name; a name not seen yet counts as 0. The report looks the
        // figures up by these same strings, and a missing one throws.
        void Measure(string name, Func<double> run) => best[name] = Math.Max(best.GetValueOrDefault(name), run());
        try
        {
            // The warm-up: its result is dropped, so first-time costs such as JIT compilation do
            // not weigh on round one alone.
            Ours(null, rgba: false);
            // Round after round of every case, so that a busy spell of the machine falls on all of them alike.
            for (int round = 0; round < Rounds; round++)
            {
                Measure("alone", Alone);
                Measure("ours", () => Ours(null, rgba: false));
                Measure("ours steady", () => Ours(null, rgba: false, steady: true));
                Measure("alone steady", AloneSteady);
                // Names the command decoder outright, because the machine's own choice in "ours"
                // may be the library one.
                Measure("command", () => Ours(null, rgba: false, new FfmpegVideoDecoder()));
                Measure("one lane", () => Ours(null, rgba: false, new FfmpegVideoDecoder(lanes: 1)));
                if (gpu != null)
                {
                    Measure("window", () => Ours(gpu, rgba: false));
                    Measure("window rgba", () => Ours(gpu, rgba: true));
                }
                Measure("pipe", () => PipeAlone(widen: true));
                Measure("default pipe", () => PipeAlone(widen: false));
                Measure("nowhere", RawToNowhere);
            }
        }
        finally
        {
            if (gpu != null)
            {
                // The textures are released while the window, and the graphics context that goes
                // with it, still exists.
                gpu.Dispose();
                Raylib.CloseWindow();
            }
        }

        var alone = new Alternative("ffmpeg -f null", best["alone"]);
        var report = new Report("Video: 720p H.264 decoded and uploaded");
        report.Note($"workload: 20 s of 1280 x 720 H.264 at 30 frames per second ({Frames} frames), made by ffmpeg");
        report.Note($"method: best of {Rounds} rounds after 1 warm-up, every case once a round; process starts included everywhere");
        report.Note($"        ours: the game's decoder ({(game is LibavVideoDecoder ? "in this process, through the system's FFmpeg libraries" : "the ffmpeg command")}), its YUV 4:2:0 pictures, every one in order,");
        report.Note("        loaded into a texture as the video player does, timed from the open to the end of the stream (all 600 frames");
        report.Note($"        checked, or no figure); the command rows take them from the ffmpeg command, off {laneCount} lanes (Unix sockets written");
        report.Note("        side by side) or all down one socket");
        report.Note("        with the window: the same, then the window uploads the three planes and converts them in a shader pass, one frame each");
        report.Note("        (window rows only with a display; on a virtual screen the graphics card is the processor)");
        report.Note("        the alternative is the same ffmpeg decoding the file to a null output, with nothing converted or read");
        report.Note("        the row with the opening left out counts from our first picture on, and ffmpeg's whole run less its run that");
        report.Note("        stops after the first picture (its process start, its libraries loading, its probing of the file)");
        report.Note("        the last rows read ffmpeg's raw pictures off one pipe and throw them away (the ceiling of a single pipe),");
        report.Note("        or let ffmpeg write them to /dev/null");
        // The only video row with a target; the others are there for comparison.
        report.Row("frames per second", best["ours"], "fps", alone, Target.RatioAtLeast(0.8));
        report.Row("the same, the opening left out", best["ours steady"], "fps", new Alternative("ffmpeg's, its start left out", best["alone steady"]));
        report.Row("through the ffmpeg command", best["command"], "fps", alone);
        report.Row("the command, one lane", best["one lane"], "fps", alone);
        if (gpu != null)
        {
            report.Row("with the window's upload and conversion", best["window"], "fps", alone);
            report.Row("window, RGBA converted on the processor", best["window rgba"], "fps", alone);
        }
        report.Row("raw pictures off one widened pipe, dropped", best["pipe"], "fps", alone);
        report.Row("raw pictures on a default 64 KiB pipe", best["default pipe"], "fps", alone);
        report.Row("ffmpeg writing raw pictures to /dev/null", best["nowhere"], "fps", alone);
        report.Print();
        return report.AllTargetsMet;
    }
}

/// <summary>MP3 encoding through our LAME binding, in times real time, beside ffmpeg's LAME encoder on the same samples.</summary>
static class Mp3Bench
{
    private const int Seconds = 60, Rate = 44100;

    public static bool Run()
    {
        var mono = new short[Seconds * Rate];
        // Two tones with a rough noise on top. In unchecked arithmetic the product wraps from i =
        // 271,182 on, which lets the remainder go negative, so the noise spans -2999 to 999. The
        // sum stays within about 14,000 of zero and the cast to short cannot overflow.
        for (int i = 0; i < mono.Length; i++) mono[i] = (short)(8000 * Math.Sin(i * 0.05) + 3000 * Math.Sin(i * 0.173) + (i * 7919 % 2000 - 1000));
        var dir = Path.Combine(Path.GetTempPath(), "media-bench");
        Directory.CreateDirectory(dir);
        var raw = Path.Combine(dir, "voice.s16");
        // Writes the samples in the machine's byte order, which is what ffmpeg's s16le input
        // expects on little-endian machines.
        File.WriteAllBytes(raw, System.Runtime.InteropServices.MemoryMarshal.AsBytes(mono.AsSpan()).ToArray());

        // Seconds of audio per second of work: 60 s encoded in 1,500 ms is 40 times real time.
        // Creating the encoder and finishing the stream are inside the timed run.
        double ours = Seconds / (Timing.MedianMilliseconds(() =>
        {
            using var encoder = new Mp3Encoder(Rate, 1, 64);
            // 2,646,000 samples are no multiple of 512, so the last block is cut to the 496 that
            // remain.
            for (int i = 0; i < mono.Length; i += 512) encoder.Encode(mono.AsSpan(i, Math.Min(512, mono.Length - i)));
            encoder.Finish();
        }, runs: 5, warmup: 1) / 1000);
        double ffmpeg = Seconds / (Timing.MedianMilliseconds(() =>
            Ffmpeg.Run("-f", "s16le", "-ar", "44100", "-ac", "1", "-i", raw, "-c:a", "libmp3lame", "-abr", "1", "-b:a", "64k", "-f", "mp3", "-"), runs: 5, warmup: 1) / 1000);

        var report = new Report("MP3 encoding: 64 kbit/s average, mono 44.1 kHz");
        report.Note($"workload: {Seconds} s of a voice-like signal, fed in blocks of 512 samples as the voice message conversion does");
        report.Note("method: median of 5 runs after 1 warm-up; the alternative is ffmpeg's own LAME encoder on the same samples, process start included");
        report.Row("speed", ours, "x real time", new Alternative("ffmpeg libmp3lame", ffmpeg), Target.AtLeast(20));
        report.Print();
        return report.AllTargetsMet;
    }
}

static class Ffmpeg
{
    /// <summary>
    /// Runs ffmpeg to its end and throws with its error text on a non-zero exit code, so a failed
    /// run never passes for a fast one. Errors are collected in the background while the output is
    /// read and dropped here; leaving either pipe unread could fill it and stall ffmpeg. The -y
    /// option lets it overwrite an existing output file without asking.
    /// </summary>
    public static void Run(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-nostdin" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.BaseStream.CopyTo(Stream.Null);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err.Result);
    }
}
