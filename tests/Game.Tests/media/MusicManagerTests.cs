/*
 * Drives the music player through loading, playing, pausing, stopping and cache eviction with real
 * sound files in a temporary world. A test asks for a track by its location, steps frames so that
 * the load can finish, then checks the player's state, its audio source and its clip cache.
 * MusicWorld hooks both callbacks before a track is requested, so its lists hold each end result
 * and progress report in order. Time passes only when a test steps it, which makes positions and
 * cache ages predictable.
 */
using Engine;

namespace Game.Tests;

public class MusicManagerTests
{
    private sealed class MusicWorld : GameWorld
    {
        public readonly MusicManager Music;
        public readonly List<bool> Ends = new();
        public readonly List<(float pos, float length)> Progress = new();

        public MusicWorld()
        {
            Music = new SceneObject("Main").AddComponent<MusicManager>();
            Music.playFunc = Ends.Add;
            Music.progressFunc = (p, l) => Progress.Add((p, l));
        }

        /// <summary>A track file of the given length; returns its "file://" location.</summary>
        public string Track(string name, float seconds)
        {
            var path = Path.Combine(Dir, name + ".wav");
            File.WriteAllBytes(path, SoundWorld.Wav(0.25f, seconds));
            return "file://" + path;
        }

        /// <summary>
        /// Steps in tenths, rounding a partial tenth up: 0.25 runs three frames. The small
        /// tolerance keeps float rounding in the running sum from adding a frame, so 0.3 also runs
        /// three.
        /// </summary>
        public void Seconds(float seconds)
        {
            for (float t = 0; t < seconds - 1e-4f; t += 0.1f) Step(1, 0.1f);
        }

        /// <summary>
        /// Three frames are enough for a load to finish but add only 0.03 seconds, so playback
        /// positions and cache ages hardly move.
        /// </summary>
        public void Settle() => Step(3, 0.01f);
    }

    [Fact]
    public void A_track_loads_plays_reports_its_progress_and_its_end_within_a_tick()
    {
        using var w = new MusicWorld();
        var a = w.Track("a", 1f);
        w.Music.PlayFullPath(a, 0);
        Assert.Equal(MusicPlayState.Loading, w.Music.m_MusicState);
        w.Settle();
        Assert.Equal(MusicPlayState.Playing, w.Music.m_MusicState);
        Assert.Equal(1f, w.Music.GetAudioLength(), 4);
        Assert.True(w.Logged("Start Play: " + a));

        // The player notices the end on a periodic check, not at the last sample. After the full
        // second no end has been reported, and the callback arrives somewhere in the next 0.3
        // seconds.
        w.Seconds(1.0f);
        Assert.Empty(w.Ends);
        w.Seconds(0.3f);
        Assert.Equal([true], w.Ends);
        Assert.Equal(MusicPlayState.Stop, w.Music.m_MusicState);
        Assert.True(w.Logged("Finish Play: " + a));
        Assert.NotEmpty(w.Progress);
        Assert.All(w.Progress, p => Assert.Equal(1f, p.length, 4));
        Assert.Contains(w.Progress, p => p.pos > 0.7f);
    }

    /// <summary>
    /// The flag chooses the bytes and the name chooses the decoder. MP3 bytes under a .wav name
    /// therefore fail, while WAV bytes under .bin play, and the upper-case .MP3 shows that case is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("theme.mp3", true, true)]
    [InlineData("theme.MP3", true, true)]
    [InlineData("theme.wav", false, true)]
    [InlineData("theme.bin", false, true)]
    [InlineData("theme.wav", true, false)]
    public void The_file_names_extension_picks_the_decoder_and_any_other_name_is_read_as_wav(string name, bool mp3, bool plays)
    {
        using var w = new MusicWorld();
        byte[] bytes = SoundWorld.Wav(0.25f, 1f);
        if (mp3)
        {
            using var encoder = new Mp3Encoder(SoundWorld.Rate, 1, 64);
            // One second of the constant sample 8192, which is 0.25 * 32768, matches the level and
            // length of the WAV variant.
            encoder.Encode(Enumerable.Repeat((short)8192, SoundWorld.Rate).ToArray());
            bytes = encoder.Finish();
        }
        File.WriteAllBytes(Path.Combine(w.Dir, name), bytes);
        w.Music.PlayFullPath("file://" + Path.Combine(w.Dir, name), 0);
        w.Settle();

        Assert.Equal(plays ? MusicPlayState.Playing : MusicPlayState.LoadFail, w.Music.m_MusicState);
        // MP3 stores whole frames and adds padding, so the decoded length is only close to one
        // second. A failed load has to report exactly one false.
        if (plays) Assert.InRange(w.Music.GetAudioLength(), 0.95f, 1.1f);
        else Assert.Equal([false], w.Ends);
    }

    [Fact]
    public void Playing_the_current_track_again_starts_it_at_the_given_time_without_loading()
    {
        using var w = new MusicWorld();
        var a = w.Track("a", 2f);
        w.Music.PlayFullPath(a, 0);
        w.Settle();
        var clip = w.Music.m_AudioClip;
        w.Seconds(0.5f);

        w.Music.PlayFullPath(a, 1.5f);
        // Checked with no frame stepped in between: a track that needed loading would still be in
        // the Loading state here.
        Assert.Equal(MusicPlayState.Playing, w.Music.m_MusicState);
        Assert.Same(clip, w.Music.m_AudioSource!.clip);
        Assert.Equal(1.5f, w.Music.m_AudioSource.time, 3);
    }

    [Fact]
    public void A_track_asked_for_before_the_previous_one_loaded_plays_and_the_previous_one_only_fills_the_cache()
    {
        using var w = new MusicWorld();
        var a = w.Track("a", 1f);
        var b = w.Track("b", 1f);
        w.Music.PlayFullPath(a, 0);
        // No frame runs between the two requests, so both loads are pending together. The later
        // request decides what plays, whichever load finishes first.
        w.Music.PlayFullPath(b, 0);
        w.Settle();

        Assert.Equal("b", w.Music.m_AudioSource!.clip!.Name);
        // Sorted because the order of the cache's keys is not what is being tested.
        Assert.Equal([a, b], w.Music.m_ClipsChache.Keys.Order());
        Assert.Equal(MusicPlayState.Playing, w.Music.m_MusicState);
    }

    [Fact]
    public void With_four_cached_clips_a_fifth_evicts_the_most_recently_loaded_one_that_is_not_playing()
    {
        using var w = new MusicWorld();
        // Ten seconds each, so that no track ends while the cache is being filled.
        var tracks = Enumerable.Range(0, 5).Select(i => w.Track("t" + i, 10f)).ToArray();
        for (int i = 0; i < 4; i++)
        {
            w.Music.PlayFullPath(tracks[i], 0);
            w.Settle();
        }
        // Makes the oldest clip the current one again. It comes from the cache, so its place in
        // the load order stays, and the fourth track becomes the newest clip not in use.
        w.Music.PlayFullPath(tracks[0], 0);
        // Both clips are fetched before the fifth load, since the evicted one can no longer be
        // looked up by its key afterwards.
        var third = w.Music.m_ClipsChache[tracks[2]].audio!;
        var fourth = w.Music.m_ClipsChache[tracks[3]].audio!;

        w.Music.PlayFullPath(tracks[4], 0);
        w.Settle();

        Assert.Equal(new[] { tracks[0], tracks[1], tracks[2], tracks[4] }, w.Music.m_ClipsChache.Keys.Order());
        // Eviction destroys the clip as well as dropping its entry, so a reference kept elsewhere
        // becomes unusable.
        Assert.True(fourth.IsDestroyed);
        Assert.False(third.IsDestroyed);
    }

    [Fact]
    public void A_clip_loaded_more_than_five_minutes_ago_leaves_the_cache_unless_it_is_the_current_track()
    {
        using var w = new MusicWorld();
        var a = w.Track("a", 0.5f);
        var b = w.Track("b", 0.5f);
        w.Music.PlayFullPath(a, 0);
        w.Settle();
        w.Music.PlayFullPath(b, 0);
        w.Settle();
        // Track a was loaded before b, so it passes the age limit first. It survives because it is
        // the current track, even though its half second of sound ended long before.
        w.Music.PlayFullPath(a, 0);

        // With the short settling frames, both clips are just under 300 seconds old here. One more
        // second takes both over the limit.
        w.Seconds(299.5f);
        Assert.Equal(2, w.Music.m_ClipsChache.Count);
        w.Seconds(1f);
        Assert.Equal([a], w.Music.m_ClipsChache.Keys);
    }

    [Fact]
    public void Setting_the_time_while_paused_moves_the_next_start_and_while_playing_only_seeks()
    {
        using var w = new MusicWorld();
        var a = w.Track("a", 5f);
        w.Music.PlayFullPath(a, 0);
        w.Settle();
        w.Music.SetPlayTime(2f);
        Assert.Equal(2f, w.Music.m_AudioSource!.time, 3);
        // Seeking during playback moves only the audio source; the stored start time stays at 0.
        Assert.Equal(0f, w.Music.m_PlayTime);

        w.Music.Pause();
        Assert.Equal(MusicPlayState.Pause, w.Music.m_MusicState);
        w.Music.SetPlayTime(3f);
        Assert.Equal(3f, w.Music.m_PlayTime);
        w.Music.Resume();
        // Resume starts from the stored 3 seconds, and one frame of 0.25 brings the source to
        // about 3.25.
        w.Step(1, 0.25f);
        Assert.InRange(w.Music.m_AudioSource.time, 3.2f, 3.3f);
    }

    [Fact]
    public void Stop_and_a_failed_load_both_call_back_false()
    {
        using var w = new MusicWorld();
        w.Music.PlayFullPath(w.Track("a", 1f), 0);
        w.Settle();
        w.Music.Stop();
        Assert.Equal(MusicPlayState.Stop, w.Music.m_MusicState);
        Assert.False(w.Music.m_AudioSource!.isPlaying);

        w.Music.PlayFullPath("file://" + Path.Combine(w.Dir, "missing.wav"), 0);
        w.Settle();
        Assert.Equal(MusicPlayState.LoadFail, w.Music.m_MusicState);
        // One false comes from Stop and one from the missing file, so a listener cannot tell the
        // two apart by the value alone; the state does that.
        Assert.Equal([false, false], w.Ends);
        Assert.True(w.LoggedStart("Load Audio Error: ", LogType.Error));
        // A failed load leaves the previous clip attached to the source.
        Assert.Equal("a", w.Music.m_AudioSource.clip!.Name);
    }

    [Fact]
    public void A_load_that_completes_after_a_pause_attaches_the_clip_without_starting_it()
    {
        using var w = new MusicWorld();
        var a = w.Track("a", 1f);
        w.Music.PlayFullPath(a, 0);
        // The pause arrives while the track is still loading. The load is not cancelled, but its
        // completion must respect the pause, so the state ends at LoadSuccess and not Playing.
        w.Music.Pause();
        w.Settle();
        Assert.Equal("a", w.Music.m_AudioSource!.clip!.Name);
        Assert.False(w.Music.m_AudioSource.isPlaying);
        Assert.Equal(MusicPlayState.LoadSuccess, w.Music.m_MusicState);
    }

    [Fact]
    public void In_the_test_environment_a_package_file_is_read_from_the_data_directory()
    {
        using var w = new MusicWorld();
        // Has to be set before Play, which builds the full path from it. The file need not exist,
        // because only the logged path is checked.
        GameConst.NET_ENV = 1;
        w.Music.Play("audio/theme.wav", 0);
        Assert.True(w.Logged("PlayFullPath: " + GameConst.DataPath + "/audio/theme.wav"));
    }
}
