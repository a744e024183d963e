/*
 * Checks what the audio mixer writes to its output, sample by sample, and how a source's time and
 * playing state move with the frame clock. A test builds a TestWorld, opens the output where it
 * needs the samples, starts sources, steps the world by a chosen frame length and reads the mixed
 * frames back with Take. Steps stand for exact frame counts: 0.125 s is 6000 frames at the default
 * rate of 48000. The output is interleaved stereo, so frame i of the left channel is output[2 *
 * i].
 */
using System.Numerics;

namespace Engine.Tests.Audio;

public class AudioMixerTests
{
    private const int Rate = AudioMixer.DefaultRate;

    // A mono clip at the mixer's rate whose sample i is f(i).
    private static AudioClip Ramp(string name, int frames, Func<int, float> f)
    {
        var clip = AudioClip.Create(name, frames, 1, Rate);
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = f(i);
        clip.SetData(data, 0);
        return clip;
    }

    private static AudioSource Source(AudioClip clip, float volume = 1f, bool loop = false)
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// Reads exactly the given number of stereo frames, two floats per frame. The assertion makes a
    /// short read fail here, so a caller never compares against the zeros of an unfilled tail.
    /// </summary>
    private static float[] Take(AudioMixer mixer, int frames)
    {
        var into = new float[frames * 2];
        Assert.Equal(frames, mixer.ReadOutput(into));
        return into;
    }

    [Fact]
    public void Two_sources_mix_sample_exactly_at_their_volumes_on_the_engine_clock()
    {
        using var w = new TestWorld();
        var mixer = w.Loop.Audio;
        // The argument is the queue's capacity in frames, so Rate leaves room for one second
        // before old frames are dropped.
        mixer.OpenOutput(Rate);
        var a = Source(Ramp("a", 12000, i => (i % 100) / 100f), 0.5f);
        var b = Source(Ramp("b", 3000, i => -(i % 7) / 7f), 0.25f);
        a.Play();
        b.Play();

        w.Step(1, 0.125f);

        var output = Take(mixer, 6000);
        for (int i = 0; i < 6000; i++)
        {
            // Source b has 3000 frames and adds nothing after them. At i = 150 the sum is 0.5 *
            // 0.5 - 3/7 * 0.25, about 0.143. The comparison is exact, so a change in the mixer's
            // order of float operations can fail it.
            float expected = (i % 100) / 100f * 0.5f + (i < 3000 ? -(i % 7) / 7f * 0.25f : 0f);
            Assert.Equal(expected, output[2 * i]);
            Assert.Equal(expected, output[2 * i + 1]);
        }
        Assert.True(a.isPlaying);
        Assert.False(b.isPlaying);
        Assert.Equal(0.125f, a.time, 6);
    }

    [Fact]
    public void A_looping_source_starts_over_and_stop_cuts_it_at_once()
    {
        using var w = new TestWorld();
        var mixer = w.Loop.Audio;
        mixer.OpenOutput(Rate);
        var s = Source(Ramp("r", 1000, i => i / 1000f), loop: true);
        s.Play();

        // 0.0625 s is 3000 frames, exactly three passes of the 1000-frame clip, so both wrap
        // points fall inside the block that is checked.
        w.Step(1, 0.0625f);
        var output = Take(mixer, 3000);
        for (int i = 0; i < 3000; i++) Assert.Equal((i % 1000) / 1000f, output[2 * i]);
        Assert.True(s.isPlaying);

        s.Stop();
        w.Step(1, 0.0625f);
        Assert.All(Take(mixer, 3000), x => Assert.Equal(0f, x));
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Clearing_loop_lets_the_current_pass_end_and_playing_follows_game_time()
    {
        // No output is opened here, which shows that positions advance with game time even when
        // nobody collects samples. Six steps of 0.25 s make 1.5 s in a one-second clip, hence 0.5.
        using var w = new TestWorld();
        var s = Source(Ramp("r", Rate, _ => 0.1f), loop: true);
        s.Play();
        w.Step(6, 0.25f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 4);

        // From 0.5 the next step reaches 0.75, still inside the pass; the following 0.3 s would
        // reach 1.05, past the end, so the source stops.
        s.loop = false;
        w.Step(1, 0.25f);
        Assert.True(s.isPlaying);
        w.Step(1, 0.3f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_play_resumes_it()
    {
        using var w = new TestWorld();
        var mixer = w.Loop.Audio;
        mixer.OpenOutput(Rate);
        var s = Source(Ramp("r", Rate, i => i / (float)Rate));
        s.Play();
        w.Step(1, 0.125f);
        s.Pause();
        Assert.False(s.isPlaying);
        w.Step(1, 0.125f);
        Assert.Equal(0.125f, s.time, 6);

        s.Play();
        Assert.True(s.isPlaying);
        w.Step(1, 0.125f);
        // The queue holds three blocks of 6000 frames: played, paused, resumed. Frame 11999 is the
        // last silent one, and frame 12000 carries clip sample 6000, where the pause had left off.
        var output = Take(mixer, 18000);
        Assert.Equal(6000 / (float)Rate, output[2 * 12000]);
        Assert.Equal(0f, output[2 * 11999]);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_play()
    {
        using var w = new TestWorld();
        var mixer = w.Loop.Audio;
        mixer.OpenOutput(Rate);
        var shot = Ramp("shot", 6000, _ => 0.25f);
        var s = Source(Ramp("bed", Rate, _ => 0.125f), 0.5f);
        s.Play();
        s.PlayOneShot(shot);
        s.PlayOneShot(shot, 0.5f);

        w.Step(1, 0.25f);

        var output = Take(mixer, 12000);
        // The source's volume scales its one-shots too: 0.5 * (0.125 bed + 0.25 shot + 0.25 * 0.5
        // shot) = 0.25. The shots last 6000 frames, so from frame 6000 the bed is alone.
        Assert.Equal(0.5f * (0.125f + 0.25f + 0.125f), output[0], 6);
        Assert.Equal(0.5f * 0.125f, output[2 * 6000], 6);
    }

    [Fact]
    public void Setting_the_time_right_after_play_seeks()
    {
        using var w = new TestWorld();
        w.Loop.Audio.OpenOutput(Rate);
        var s = Source(Ramp("r", Rate, i => i / (float)Rate));
        s.Play();
        // The seek comes before any frame is rendered, so the first output sample must already be
        // clip sample 24000, whose value is 0.5.
        s.time = 0.5f;
        w.Step(1, 0.125f);
        Assert.Equal(0.5f, Take(w.Loop.Audio, 1)[0], 4);
        Assert.Equal(0.625f, s.time, 4);
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_to_the_mixer_rate()
    {
        using var w = new TestWorld();
        w.Loop.Audio.OpenOutput(Rate);
        var clip = AudioClip.Create("half", Rate / 2, 1, Rate / 2);
        var data = new float[Rate / 2];
        for (int i = 0; i < data.Length; i++) data[i] = i / (float)data.Length;
        clip.SetData(data, 0);
        var s = Source(clip);
        s.Play();

        // Half a second gives 24000 output frames from 12000 clip samples. Output frame 200 lands
        // on clip sample 100, and frame 201 on position 100.5, the mean of its neighbours.
        w.Step(2, 0.25f);

        var output = Take(w.Loop.Audio, Rate / 2);
        // Every second output frame falls between two samples of the clip.
        Assert.Equal(data[100], output[2 * 200], 6);
        Assert.Equal((data[100] + data[101]) / 2, output[2 * 201], 6);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 4);
    }

    /// <summary>
    /// With minDistance 1 and maxDistance 20, logarithmic gain is 1 / distance, held at 1 below the
    /// minimum and 0 at the maximum. Linear gain at 10.5 is (20 - 10.5) / 19 = 0.5. Blend mixes
    /// that with full gain: 0.5 * 1 + 0.5 * 0.25 = 0.625.
    /// </summary>
    public static TheoryData<float, float, AudioRolloffMode, float> Distances => new()
    {
        // distance, blend, rolloff, gain
        { 0.5f, 1f, AudioRolloffMode.Logarithmic, 1f },
        { 4f, 1f, AudioRolloffMode.Logarithmic, 0.25f },
        { 20f, 1f, AudioRolloffMode.Logarithmic, 0f },
        { 4f, 0.5f, AudioRolloffMode.Logarithmic, 0.625f },
        { 10.5f, 1f, AudioRolloffMode.Linear, 0.5f },
        { 4f, 0f, AudioRolloffMode.Linear, 1f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Sources_in_the_world_are_attenuated_by_their_distance_from_the_listener(float distance, float blend, AudioRolloffMode mode, float gain)
    {
        using var w = new TestWorld();
        w.Loop.Audio.OpenOutput(Rate);
        var ears = new SceneObject("ears").AddComponent<AudioListener>();
        ears.Node.Position = new Vector3(1, 2, 3);
        var s = Source(Ramp("r", Rate, _ => 0.5f));
        s.spatialBlend = blend;
        s.minDistance = 1;
        s.maxDistance = 20;
        s.rolloffMode = mode;
        // The listener sits away from the origin, so a gain computed from the source's world
        // position instead of the offset would fail.
        s.Node.Position = ears.Node.Position + new Vector3(0, 0, distance);
        s.Play();

        w.Step(1, 0.125f);

        Assert.Equal(0.5f * gain, Take(w.Loop.Audio, 1)[0], 5);
    }

    [Fact]
    public void Without_an_open_output_nothing_is_kept_and_a_full_output_drops_its_oldest_frames()
    {
        using var w = new TestWorld();
        var s = Source(Ramp("r", Rate, i => i));
        s.Play();
        w.Step(1, 0.125f);
        Assert.Equal(0, w.Loop.Audio.OutputQueued);
        Assert.Equal(6000, w.Loop.Audio.RenderedFrames);

        w.Loop.Audio.OpenOutput(1000);
        // This step renders clip frames 6000 to 11999 into a queue of 1000. The newest stay, so
        // the first one read is 11000 and 5000 count as dropped; the 6000 rendered before the
        // output was opened do not.
        w.Step(1, 0.125f);
        Assert.Equal(1000, w.Loop.Audio.OutputQueued);
        Assert.Equal(11000f, Take(w.Loop.Audio, 1)[0]);
        Assert.Equal(5000, w.Loop.Audio.DroppedFrames);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_silences_it()
    {
        using var w = new TestWorld();
        var a = Source(Ramp("a", Rate, _ => 1f));
        var b = Source(Ramp("b", Rate, _ => 1f));
        a.Play();
        b.Play();
        a.Enabled = false;
        EngineObject.Destroy(b.SceneObject);
        // Destroy takes effect at the end of a frame, so a second step runs with b really gone.
        w.Step(2, 0.125f);
        Assert.False(a.isPlaying);
        Assert.Equal(0, w.Loop.Audio.PlayingCount);
    }
}
