/*
 * Generates a 440 Hz tone, plays it through a game window and measures the level and pitch of what
 * a recorder captured. The order matters: the sound server must be up before the recorder
 * connects, and the recorder must be running and PULSE_SERVER set before the window opens its
 * device. The finally block then restores the variable, stops the server and removes its folder.
 */
using System.Diagnostics;

namespace Engine.Desktop.Tests;

/// <summary>
/// The one test that plays through a sound device: a PulseAudio server of its own with a null sink, whose monitor
/// records what left the process. It runs on real time, as a device does.
/// </summary>
public partial class SoundDeviceSmokeTests
{
    // The window library reads the server's address from the C environment, which .NET's own setter does not change.
    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Needed beside setenv because a variable that was absent before must be removed again, not
    /// left behind with an empty value.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    /// <summary>
    /// Adds env on top of the inherited environment. Both output streams are redirected, so a
    /// caller has to drain any stream the child writes much to, or the child blocks on a full pipe.
    /// </summary>
    private static Process Start(string command, IEnumerable<string> args, Dictionary<string, string> env)
    {
        var info = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in env) info.Environment[k] = v;
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + command);
    }

    [Fact]
    public async Task A_tone_played_by_the_game_leaves_the_process_through_the_sound_device()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test, which starts a virtual screen");
        // A folder of its own keeps this server's socket and state apart from any sound server the
        // user is running.
        var runtime = Path.Combine(Path.GetTempPath(), "pulse-smoke-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(runtime);
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtime, ["HOME"] = runtime };
        var socket = Path.Combine(runtime, "pulse", "native");
        // With -n no default configuration is loaded, so just the two modules named here exist.
        // The sink name "smoke" is what gives the recorder its source, "smoke.monitor".
        using var server = Start("pulseaudio", ["--daemonize=no", "-n", "--exit-idle-time=-1", "--disallow-exit", "--log-target=stderr",
            "--load=module-null-sink sink_name=smoke rate=48000", "--load=module-native-protocol-unix auth-anonymous=1 socket=" + socket], env);
        // Keeps the log pipe empty so the server never stalls on writing to it.
        _ = server.StandardError.ReadToEndAsync();
        string? previous = Environment.GetEnvironmentVariable("PULSE_SERVER");
        try
        {
            // The socket file appearing is the sign that clients can connect.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(socket), TimeSpan.FromSeconds(20)), "the sound server did not start");
            env["PULSE_SERVER"] = "unix:" + socket;
            using var recorder = Start("parec", ["--raw", "-d", "smoke.monitor", "--format=s16le", "--rate=48000", "--channels=1"], env);
            var recorded = new MemoryStream();
            // Copying starts at once, since the recorder would stall if nobody read its output
            // while the game runs.
            var copy = recorder.StandardOutput.BaseStream.CopyToAsync(recorded);
            setenv("PULSE_SERVER", "unix:" + socket, 1);

            var loop = new FrameLoop(new DeviceProfile { ScreenWidth = 160, ScreenHeight = 120 });
            var tone = AudioClip.Create("tone", AudioMixer.DefaultRate * 2, 1, AudioMixer.DefaultRate);
            var samples = new float[tone.Samples];
            // A sine with a peak of 0.5 has an RMS level of about 0.354, which the level check
            // below builds on.
            for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / AudioMixer.DefaultRate);
            tone.SetData(samples, 0);
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            source.clip = tone;
            source.Play();
            // The tone lasts 2 seconds and the window 2.5, leaving some room for the device to
            // start.
            new GameWindow(loop, new WindowOptions { MaxSeconds = 2.5f, Title = "sound test" }).Run();

            // Ending the recorder closes its output, which lets the copy finish. The recorded
            // bytes are read only after that.
            recorder.Kill();
            recorder.WaitForExit();
            await copy.WaitAsync(TimeSpan.FromSeconds(5));
            var bytes = recorded.ToArray();
            // Each sample is two bytes, so an odd byte cut off by the kill is dropped. BlockCopy
            // counts in bytes, hence the doubling.
            var pcm = new short[bytes.Length / 2];
            Buffer.BlockCopy(bytes, 0, pcm, 0, pcm.Length * 2);
            // The loud part: the tone at a level near what was played (the window library pans to the centre at less
            // than full level) crossing zero 880 times a second.
            var loud = pcm.Select(s => s / 32768f).SkipWhile(s => Math.Abs(s) < 0.2f).Take(AudioMixer.DefaultRate / 2).ToArray();
            Assert.True(loud.Length >= AudioMixer.DefaultRate / 4, $"recorded {pcm.Length} samples, {loud.Length} of them loud");
            double rms = Math.Sqrt(loud.Average(s => s * s));
            int crossings = 0;
            // Comparison binds tighter than !=, so this counts the places where the sign changes
            // between neighbouring samples.
            for (int i = 1; i < loud.Length; i++) if (loud[i - 1] < 0 != loud[i] < 0) crossings++;
            // A sine crosses zero twice per cycle: 440 crossings in half a second give 440 / 2 /
            // 0.5 = 440 Hz.
            double hertz = crossings / 2.0 / (loud.Length / (double)AudioMixer.DefaultRate);
            Assert.True(rms is > 0.15 and < 0.45 && hertz is > 400 and < 480, $"level {rms:F3}, {hertz:F0} Hz over {loud.Length} of {pcm.Length} samples");
        }
        finally
        {
            if (previous == null) unsetenv("PULSE_SERVER");
            else setenv("PULSE_SERVER", previous, 1);
            // The server has to be gone before its folder is deleted. A folder that still cannot
            // be removed does not fail the test.
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            try { Directory.Delete(runtime, true); } catch (IOException) { }
        }
    }
}
