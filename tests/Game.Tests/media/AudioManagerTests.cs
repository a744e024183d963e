/*
 * Checks the audio manager by measuring the sound it produces. A SoundWorld holds small made-up
 * clips, Settle lets pending loads finish, and Level gives the summed loudness of what is playing.
 * Since loads take time, a test must settle before it expects a new clip to sound, while a
 * preloaded one sounds after a single step. The last class checks the component that plays a sound
 * when its object becomes active.
 */
using Engine;

namespace Game.Tests;

public class AudioManagerTests
{
    /// <summary>
    /// Each entry gives a path, a loudness and a length in seconds. The loudness values are powers
    /// of two, so sums are exact in floating point and tell which clips sound. The two clips named
    /// boom differ in loudness, which shows the folder one was loaded from.
    /// </summary>
    private static SoundWorld World() => new(
        ("Audio/Eft/click.wav", 0.125f, 0.5f),
        ("Audio/Eft/step.wav", 0.25f, 0.5f),
        ("Audio/Bg/town.mp3", 0.0625f, 2f),
        ("Audio/Bg/battle.mp3", 0.03125f, 2f),
        ("Audio/Dialog/hello.wav", 0.5f, 1f),
        ("Audio/Dialog/boom.wav", 0.25f, 1f),
        ("Audio/War/boom.wav", 0.125f, 1f));

    [Fact]
    public void The_five_channels_exist_from_creation_silent_and_only_background_and_movement_loop()
    {
        using var s = World();
        var a = s.Audio;
        var sources = new[] { a.m_BgSource, a.m_EftSource, a.m_DialogSource, a.m_WarSource, a.m_MoveSource };
        Assert.All(sources, src => Assert.False(src!.isPlaying));
        // The order is background, effect, dialog, war, movement.
        Assert.Equal([true, false, false, false, true], sources.Select(src => src!.loop));
        Assert.Same(a, AudioManager.Instance);
        Assert.Equal(5, a.SceneObject.GetComponents<AudioSource>().Count());
    }

    [Fact]
    public void The_background_plays_by_name_ignores_the_current_name_and_releases_the_clip_it_replaces()
    {
        using var s = World();
        s.Audio.PlayBg("town");
        s.Settle();
        var town = s.Audio.m_BgSource!.clip!;
        Assert.Equal("town", town.Name);
        Assert.True(s.Audio.m_BgSource.isPlaying);
        Assert.Equal(0.0625f, s.Level());

        s.Audio.PlayBg("town");
        s.Settle();
        Assert.Same(town, s.Audio.m_BgSource.clip);

        s.Audio.PlayBg("battle");
        // Checked before settling: the old clip is released by the request itself, not when the
        // new one has loaded.
        Assert.NotEqual(AudioDataLoadState.Loaded, town.LoadState);
        s.Settle();
        Assert.Equal("battle", s.Audio.m_BgSource.clip!.Name);
        Assert.Equal(0.03125f, s.Level());

        // Stopping clears the current name; otherwise the next request for "battle" would be
        // ignored as already playing.
        s.Audio.StopBg();
        Assert.Equal("", s.Audio.m_CurBgName);
        s.Audio.PlayBg("battle");
        s.Settle();
        Assert.True(s.Audio.m_BgSource.isPlaying);
    }

    [Fact]
    public void A_background_or_voice_load_overtaken_by_a_newer_request_is_released_not_played()
    {
        using var s = World();
        var started = new List<string>();
        // Both requests on a channel are made before any load can finish, so the first result
        // arrives when it is no longer wanted.
        s.Audio.PlayBg("town");
        s.Audio.PlayBg("battle");
        s.Audio.PlayDialog("hello", c => started.Add(c.Name));
        s.Audio.PlayDialog("boom", c => started.Add(c.Name));
        s.Settle();

        Assert.Equal("battle", s.Audio.m_BgSource!.clip!.Name);
        Assert.Equal("boom", s.Audio.m_DialogSource!.clip!.Name);
        Assert.Equal(["boom"], started);
        // Only battle at 0.03125 and the voice clip boom at 0.25 may sound; an overtaken clip
        // would raise the sum.
        Assert.Equal(0.03125f + 0.25f, s.Level());
    }

    [Fact]
    public void Effects_are_cached_by_name_and_overlap_as_one_shots()
    {
        using var s = World();
        s.Audio.PlayEft("click");
        s.Settle();
        Assert.True(s.Audio.m_Caches.ContainsKey("click"));
        s.Audio.PlayEft("click");
        s.Audio.PlayEft("click");
        s.World.Step();
        // The first is 0.2 s into its 0.5 s, so all three sound together.
        Assert.Equal(3 * 0.125f, s.Level());
    }

    [Fact]
    public void A_single_effect_repeated_within_its_window_plays_once_unless_another_name_came_between()
    {
        using var s = World();
        // Preloading lets the effects start at once, so no loading time eats into the 0.2 s
        // window.
        s.Audio.PreloadEft("click", null, null);
        s.Audio.PreloadEft("step", null, null);
        s.Settle();

        s.Audio.PlaySingleEft("click", 0.2f);
        s.Audio.PlaySingleEft("click", 0.2f);
        s.World.Step();
        Assert.Equal(0.125f, s.Level());

        s.Audio.PlaySingleEft("step", 0.2f);
        s.Audio.PlaySingleEft("click", 0.2f);
        s.World.Step();
        // The first click is still sounding at 0.125, step adds 0.25, and the second click adds
        // 0.125 because another name came between, giving 0.5.
        Assert.Equal(0.125f + 0.25f + 0.125f, s.Level());
    }

    [Fact]
    public void Battle_sounds_come_from_the_voice_folder()
    {
        using var s = World();
        s.Audio.PlayWar("boom");
        s.Settle();
        Assert.True(s.Audio.m_WarCaches.ContainsKey("boom"));
        // 0.25 is the loudness of boom in the Dialog folder; the one in the War folder would give
        // 0.125.
        Assert.Equal(0.25f, s.Level());
        Assert.Equal("Audio/War/boom.wav", AudioManager.War2Path("boom"));
    }

    [Theory]
    [InlineData("eft", "OnEftLoad Error nothing")]
    [InlineData("move", "OnEftLoad Error nothing")]
    [InlineData("war", "OnEftLoad Error nothing")]
    [InlineData("dialog", "找不到：Audio/Dialog/nothing.wav")]
    [InlineData("preload", "OnCacheLoad Error nothing")]
    public void A_missing_clip_is_logged_plays_nothing_and_is_not_cached(string channel, string error)
    {
        using var s = World();
        var calls = new List<(object? clip, object? user)>();
        bool started = false;
        switch (channel)
        {
            case "eft": s.Audio.PlayEft("nothing"); break;
            case "move": s.Audio.PlayMoveEft("nothing"); break;
            case "war": s.Audio.PlayWar("nothing"); break;
            case "dialog": s.Audio.PlayDialog("nothing", _ => started = true); break;
            // The preload is accepted, since the name is not cached, and the failure shows only
            // once the load ends.
            case "preload": Assert.True(s.Audio.PreloadEft("nothing", (c, u) => calls.Add((c, u)), "mine")); break;
        }
        s.Settle();

        Assert.True(s.World.Logged(error, LogType.Error));
        Assert.Equal(0f, s.Level());
        Assert.Empty(s.Audio.m_Caches);
        Assert.False(started);
        // A failed preload still calls back, with a null clip and the caller's own value, whereas
        // the dialog callback stays silent.
        if (channel == "preload") Assert.Equal([(null, "mine")], calls);
    }

    [Fact]
    public void A_preload_calls_back_with_the_clip_once_and_a_cached_name_is_refused_without_a_call()
    {
        using var s = World();
        var calls = new List<(object? clip, object? user)>();
        Assert.True(s.Audio.PreloadEft("click", (c, u) => calls.Add((c, u)), 7));
        s.Settle();
        Assert.False(s.Audio.PreloadEft("click", (c, u) => calls.Add((c, u)), 8));
        s.Settle();

        // Only the first call's value, 7, arrives; the refused request with 8 never calls back.
        var (clip, user) = Assert.Single(calls);
        Assert.Same(s.Audio.m_Caches["click"], clip);
        Assert.Equal(7, user);
    }

    [Fact]
    public void Clearing_the_caches_keeps_static_names_and_releases_the_rest()
    {
        using var s = World();
        s.Audio.PreloadEft("click", null, null);
        s.Audio.PreloadEft("step", null, null);
        s.Audio.PlayWar("boom");
        s.Settle();
        // Taken before the clearing, as the cache no longer holds the clip afterwards and its load
        // state is still to be checked.
        var step = s.Audio.m_Caches["step"];
        s.Audio.AddStaticCache("click");

        s.Audio.ClearCaches();
        s.Audio.ClearWarCaches();

        Assert.Equal(["click"], s.Audio.m_Caches.Keys);
        Assert.Empty(s.Audio.m_WarCaches);
        Assert.NotEqual(AudioDataLoadState.Loaded, step.LoadState);
        Assert.Equal(AudioDataLoadState.Loaded, s.Audio.m_Caches["click"].LoadState);
    }

    [Fact]
    public void Stopping_the_movement_effect_lets_its_pass_end_and_stopping_it_now_cuts_it()
    {
        using var s = World();
        s.Audio.PlayMoveEft("step");
        s.Settle();
        Assert.True(s.Audio.m_MoveSource!.isPlaying);
        s.Audio.StopMoveEft();
        s.World.Step();
        Assert.True(s.Audio.m_MoveSource.isPlaying);
        // The clip lasts 0.5 s and 16 frames at 1/30 s make about 0.53 s, so the current pass has
        // ended and the looping channel must not have begun another.
        s.World.Step(16, 1f / 30);
        Assert.False(s.Audio.m_MoveSource.isPlaying);

        s.Audio.PlayMoveEft("step");
        s.World.Step();
        Assert.True(s.Audio.m_MoveSource.isPlaying);
        s.Audio.StopMoveEftNow();
        Assert.False(s.Audio.m_MoveSource.isPlaying);
    }

    [Fact]
    public void Volume_fades_reach_their_level_and_a_killed_background_fade_stays_where_it_was()
    {
        using var s = World();
        s.Audio.SetEftVolume(0.5f, 1f);
        s.Audio.SetDialogVolume(0.25f, 1f);
        s.Audio.SetBgVolume(0f, 1f);
        // 15 frames are half of the one-second fade, so the background is stopped midway; the 30
        // frames after it give the other fades time to finish.
        s.World.Step(15, 1f / 30);
        s.Audio.DOKillBgVolume();
        s.World.Step(30, 1f / 30);

        // The effect volume also governs the movement channel, and the dialog volume also governs
        // the war channel.
        Assert.Equal([0.5f, 0.5f, 0.25f, 0.25f], new[] { s.Audio.m_EftSource!, s.Audio.m_MoveSource!, s.Audio.m_DialogSource!, s.Audio.m_WarSource! }.Select(x => x.volume));
        float bg = s.Audio.m_BgSource!.volume;
        // A range is enough to show that the fade neither finished nor stayed at its start,
        // whatever curve it follows.
        Assert.True(bg is > 0.05f and < 0.95f, $"background volume {bg}");
    }

    [Fact]
    public void The_voice_callback_comes_when_the_line_starts_and_the_state_follows_the_voice_channel()
    {
        using var s = World();
        AudioClip? started = null;
        s.Audio.PlayDialog("hello", c => started = c);
        // The clip is still loading, so the voice channel is not playing yet.
        Assert.False(s.Audio.GetDialogSoucreState());
        s.Settle();
        Assert.Equal("hello", started!.Name);
        Assert.True(s.Audio.GetDialogSoucreState());
        s.Audio.PauseDialog();
        Assert.False(s.Audio.GetDialogSoucreState());
    }
}

public class AutoAudioTests
{
    [Fact]
    public void An_object_with_an_automatic_sound_plays_it_each_time_it_becomes_active_but_not_twice_within_its_window()
    {
        using var s = new SoundWorld(("Audio/Eft/click.wav", 0.125f, 1f));
        s.Audio.PreloadEft("click", null, null);
        s.Settle();
        var panel = new SceneObject("panel");
        panel.SetActive(false);
        // The name is set while the panel is inactive, so it is known when the first activation
        // plays it.
        panel.AddComponent<AutoAudio>().m_ClipName = "click";

        panel.SetActive(true);
        panel.SetActive(false);
        panel.SetActive(true);
        s.World.Step();
        // The quick second activation adds nothing, so a single click is heard.
        Assert.Equal(0.125f, s.Level());

        panel.SetActive(false);
        // Eight frames are about 0.27 s, enough for the window to pass while the first one-second
        // click still sounds. The next activation therefore gives two overlapping clicks, 0.25 in
        // all.
        s.World.Step(8, 1f / 30);
        panel.SetActive(true);
        s.World.Step();
        Assert.Equal(0.25f, s.Level());
    }
}
