/*
 * Plays generated clips through a VideoPlayer and checks its events, pictures, clock, subtitles
 * and sound without a real decoder. Rig builds a TestWorld, puts the generated decoder into its
 * loop, adds a player with a RawImage as target, and logs the player's events. A test sets up the
 * Rig's Video first, then calls Open, then Frames, which steps the engine by 1/30 s a time. With
 * the default clip of 30 pictures one step is one picture, so step counts translate directly into
 * frame indexes and milliseconds.
 */
using Engine.UI;

namespace Engine.Tests.Video;

public class VideoPlayerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly GeneratedVideo Video = new();
        public readonly VideoPlayer Player;
        public readonly RawImage Image;
        /// <summary>
        /// Filled by the handler set in the constructor, so it also holds what opening the clip
        /// raises. Tests clear it to look at one phase alone.
        /// </summary>
        public readonly List<(VideoEvent e, VideoErrorCode code)> Events = new();
        public readonly string File;

        public Rig(string? subtitles = null)
        {
            World.Loop.VideoDecoder = Video;
            var obj = new SceneObject("video");
            Image = obj.AddComponent<RawImage>();
            Player = obj.AddComponent<VideoPlayer>();
            Player.TargetImage = Image;
            Player.Events += (_, e, c) => Events.Add((e, c));
            Directory.CreateDirectory(World.Loop.Device.PersistentDataPath);
            File = Path.Combine(World.Loop.Device.PersistentDataPath, "clip.mp4");
            // One zero byte is enough, because the pictures come from Video and the file only has
            // to exist for the open to succeed.
            System.IO.File.WriteAllBytes(File, [0]);
            // The subtitle file shares the clip's folder and base name, clip.srt beside clip.mp4,
            // and is in place before the clip is opened.
            if (subtitles != null) System.IO.File.WriteAllText(Path.ChangeExtension(File, ".srt"), subtitles);
        }

        public void Open() => Player.OpenVideoFromFile(VideoLocation.RelativeToPersistentDataFolder, "clip.mp4");

        /// <summary>
        /// The first step after Open shows picture 0 at 0 ms, so n steps end on picture n - 1.
        /// Sixteen steps give picture 15 at 500 ms.
        /// </summary>
        public void Frames(int n) => World.Step(n, 1f / 30);

        /// <summary>
        /// Builds a new array on each read, so a stored result doesn't see later events.
        /// </summary>
        public VideoEvent[] Kinds => Events.Select(e => e.e).ToArray();

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_clip_reports_every_event_in_order_and_shows_its_frames_on_the_engine_clock()
    {
        using var r = new Rig();
        r.Open();
        r.Frames(1);
        // The whole opening sequence fits into a single step, and the exact array comparison fixes
        // its order too.
        Assert.Equal([VideoEvent.MetaDataReady, VideoEvent.ResolutionChanged, VideoEvent.ReadyToPlay, VideoEvent.Started,
            VideoEvent.StartedBuffering, VideoEvent.FinishedBuffering, VideoEvent.FirstFrameReady], r.Kinds);
        Assert.Same(r.Player.Texture, r.Image.Texture);
        Assert.Equal((4, 2), (r.Image.Texture!.Width, r.Image.Texture.Height));
        Assert.Equal(0, ((Texture2D)r.Image.Texture!).Pixels[0]);

        r.Frames(15);
        Assert.Equal(15, r.Player.FrameIndex);
        // A generated picture carries its index as its colour value. Byte 5 lies in the second
        // four-byte pixel, so this looks beyond the first one.
        Assert.Equal(15, ((Texture2D)r.Image.Texture!).Pixels[5]);
        Assert.Equal(500, r.Player.CurrentTimeMs);

        r.Events.Clear();
        // Sixteen more steps bring the clock to 31 picture times, past the end of a 30-picture
        // clip. The index stays on the last picture, 29.
        r.Frames(16);
        Assert.Equal([VideoEvent.FinishedPlaying], r.Kinds);
        Assert.True(r.Player.IsFinished);
        Assert.Equal(29, r.Player.FrameIndex);

        r.Player.CloseVideo();
        Assert.Equal([VideoEvent.FinishedPlaying, VideoEvent.Closing], r.Kinds);
    }

    [Fact]
    public void Frames_in_YUV_planes_reach_the_texture_as_planes_and_read_back_as_their_colours()
    {
        using var r = new Rig();
        r.Video.Yuv = true;
        r.Open();
        r.Frames(1);
        var texture = (Texture2D)r.Image.Texture!;
        Assert.NotNull(texture.Yuv420);
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, texture.Pixels[..4]);
        // The texture is fetched once and kept, so a changed version shows that new pictures are
        // written into the same object.
        int version = texture.Version;

        r.Frames(15);
        Assert.Equal(15, r.Player.FrameIndex);
        Assert.NotEqual(version, texture.Version);
        // The first plane byte is 235 while the pixels read back as 255, so the conversion
        // stretches the video range to full white.
        Assert.Equal(235, texture.Yuv420![0]);
        Assert.All(texture.Pixels, b => Assert.Equal(255, b));
    }

    [Fact]
    public void Until_the_first_frame_comes_the_surface_shows_black_and_the_clock_waits()
    {
        using var r = new Rig();
        // Three steps pass without a picture and the fourth brings picture 0. The clock stays at 0
        // meanwhile, so the late start skips no pictures.
        r.Video.SlowStart = 3;
        r.Open();
        r.Frames(3);
        var pixels = ((Texture2D)r.Image.Texture!).Pixels;
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, pixels[..4]);
        Assert.DoesNotContain(VideoEvent.FirstFrameReady, r.Kinds);
        Assert.Equal(0, r.Player.CurrentTimeMs);
        r.Frames(1);
        Assert.Contains(VideoEvent.FirstFrameReady, r.Kinds);
        Assert.Equal(0, r.Player.FrameIndex);
    }

    [Fact]
    public void Seeking_restarts_the_decoder_at_the_time_and_reports_its_start_and_end()
    {
        using var r = new Rig();
        r.Open();
        r.Frames(3);
        r.Events.Clear();

        r.Player.Seek(500);
        // Checked before any step runs: Seek reopens the decoder right away, with the start given
        // in seconds.
        Assert.Equal(0.5, r.Video.Opened[^1].start);
        r.Frames(1);
        Assert.Equal([VideoEvent.StartedSeeking, VideoEvent.FinishedSeeking], r.Kinds);
        // 0.5 s at 30 pictures a second is picture 15. The first step after the seek shows the
        // target itself, and the next three lead to 18.
        Assert.Equal(15, r.Player.FrameIndex);
        Assert.Equal(500, r.Player.CurrentTimeMs);
        r.Frames(3);
        Assert.Equal(18, r.Player.FrameIndex);
    }

    // Nothing more to show holds nothing up: the clock runs on to the video's end, whether the decoder tells of its end
    // a little late, after the player has waited for the next picture, or a seek went past the last picture.
    [Theory]
    [InlineData(3, 0)]
    [InlineData(0, 1500)]
    [InlineData(3, 1500)]
    public void A_video_whose_pictures_end_before_its_sound_finishes(int lateEnd, int seekMs)
    {
        using var r = new Rig();
        // The 30 pictures last one second, so the second half has none. A seek to 1500 ms lands in
        // that half.
        r.Video.Seconds = 2;
        r.Video.LateEnd = lateEnd;
        r.Open();
        r.Frames(2);
        if (seekMs > 0) r.Player.Seek(seekMs);
        // 75 steps are 2.5 s, enough to pass the 2 s end even when some steps go into waiting.
        r.Frames(75);
        Assert.Contains(VideoEvent.FinishedPlaying, r.Kinds);
        Assert.True(r.Player.IsFinished);
        var kinds = r.Kinds;
        // Equal counts mean that no stall or seek is left open when the video finishes.
        Assert.Equal(kinds.Count(k => k == VideoEvent.Stalled), kinds.Count(k => k == VideoEvent.Unstalled));
        Assert.Equal(kinds.Count(k => k == VideoEvent.StartedSeeking), kinds.Count(k => k == VideoEvent.FinishedSeeking));
    }

    [Fact]
    public void A_looping_clip_starts_over_instead_of_finishing()
    {
        using var r = new Rig();
        r.Player.Loop = true;
        r.Open();
        r.Frames(40);
        Assert.DoesNotContain(VideoEvent.FinishedPlaying, r.Kinds);
        Assert.True(r.Player.IsPlaying);
        // Forty steps over 30 pictures land near picture 9 or 10 of the second round. The range
        // leaves room for steps spent on the restart.
        Assert.InRange(r.Player.FrameIndex, 5, 12);
        // Looping opens the decoder a second time instead of rewinding the first run.
        Assert.Equal(2, r.Video.Opened.Count);
    }

    [Theory]
    [InlineData("missing", VideoErrorCode.LoadFailed)]
    [InlineData("unreadable", VideoErrorCode.LoadFailed)]
    [InlineData("broken", VideoErrorCode.DecodeFailed)]
    [InlineData("no decoder", VideoErrorCode.LoadFailed)]
    public void A_missing_or_broken_video_ends_in_an_error_event_and_never_hangs(string kind, VideoErrorCode code)
    {
        using var r = new Rig();
        if (kind == "unreadable") r.Video.Unreadable = true;
        // Breaks after playback has begun, which is why this case gives DecodeFailed and the
        // others LoadFailed.
        if (kind == "broken") r.Video.BreakAtFrame = 5;
        if (kind == "no decoder") r.World.Loop.VideoDecoder = null;
        if (kind == "missing") r.Player.OpenVideoFromFile(VideoLocation.RelativeToPersistentDataFolder, "nothing.mp4");
        else r.Open();

        // Fewer steps than the clip has pictures, so a stopped player here is due to the error and
        // not to a normal end.
        r.Frames(20);

        Assert.Equal((VideoEvent.Error, code), r.Events[^1]);
        Assert.Single(r.Events, e => e.e == VideoEvent.Error);
        Assert.False(r.Player.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_picture_and_the_clock_and_play_goes_on()
    {
        using var r = new Rig();
        r.Open();
        r.Frames(5);
        r.Player.Pause();
        r.Frames(10);
        // Five steps reached picture 4, and the ten paused steps added nothing. Two more after
        // Play give 6, so the pause leaves no jump.
        Assert.Equal(4, r.Player.FrameIndex);
        r.Player.Play();
        r.Frames(2);
        Assert.Equal(6, r.Player.FrameIndex);
        // Started is raised once by opening and once more by Play.
        Assert.Equal(2, r.Kinds.Count(k => k == VideoEvent.Started));
    }

    [Fact]
    public void Subtitle_lines_show_at_their_times_and_each_change_is_reported()
    {
        using var r = new Rig("1\n00:00:00,100 --> 00:00:00,400\n星海远征\n\n2\n00:00:00,500 --> 00:00:00,900\nThe fleet sets sail\nat dawn\n");
        // Sixty pictures last 2 s, so the clip is still running when the 40 steps end.
        r.Video.Frames = 60;
        var seen = new List<(long ms, string text)>();
        // Time and text are read inside the event, which shows that both are already up to date
        // when the change is reported.
        r.Player.Events += (p, e, _) => { if (e == VideoEvent.SubtitleChange) seen.Add((p.CurrentTimeMs, p.SubtitleText)); };
        r.Open();
        r.Frames(40);

        Assert.Equal(new[] { "星海远征", "", "The fleet sets sail\nat dawn", "" }, seen.Select(s => s.text));
        // These times fall on pictures 3, 12, 15 and 27, so each change is seen exactly on time.
        // The empty texts mark the ends of the two lines.
        Assert.Equal(new long[] { 100, 400, 500, 900 }, seen.Select(s => s.ms));
    }

    [Fact]
    public void The_sound_of_a_video_plays_from_the_shown_time_at_the_player_volume()
    {
        using var r = new Rig();
        // As many samples as the rate plays in a second, so the sound lasts one second.
        r.Video.Sound = AudioClip.Create("sound", AudioMixer.DefaultRate, 1, AudioMixer.DefaultRate);
        r.Player.Volume = 0.5f;
        r.Open();
        r.Frames(10);
        var source = r.Player.SceneObject.GetComponent<AudioSource>()!;
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.volume);
        // Ten steps put the clock at picture 9, which is 0.3 s. The sound may differ from it by
        // 0.05 s.
        Assert.InRange(source.time, 0.25f, 0.35f);
        r.Player.Pause();
        // No step runs after Pause, so the sound has to stop within the call.
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// A line's end time is exclusive: at 2.5 s the text is already gone. A dot works as well as a
    /// comma before the fraction, and a block without a time line is skipped.
    /// </summary>
    [Theory]
    [InlineData("1\n00:00:01,000 --> 00:00:02,500\nA\n", 1.5, "A")]
    [InlineData("1\n00:00:01,000 --> 00:00:02,500\nA\n", 2.5, "")]
    [InlineData("x\n\n2\n00:01:00.5 --> 00:01:01,000\nB\nC\n", 60.7, "B\nC")]
    [InlineData("no time line here\n", 0, "")]
    public void SubRip_text_is_read_into_timed_lines(string srt, double at, string text)
    {
        Assert.Equal(text, SubtitleTrack.ParseSrt(srt).TextAt(at));
    }
}
