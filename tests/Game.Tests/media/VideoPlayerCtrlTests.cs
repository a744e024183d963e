/*
 * Checks VideoPlayerCtrl from the outside: which file it opens, which events it hands out, how its
 * speed steps move and where its fixed seek lands. Rig puts the control, a player and a RawImage
 * on one scene object, and replaces the loop's decoder with Frames, so no real video is decoded.
 * Each test then alternates calls on the control with Step, which lets the loop run, and reads the
 * results from the Host, Script and Opened lists.
 */
using Engine;
using Engine.UI;

namespace Game.Tests;

public class VideoPlayerCtrlTests
{
    /// <summary>Frames of one grey value each, as many as asked for.</summary>
    private sealed class Frames : IVideoDecoder
    {
        /// <summary>
        /// Copied into the stream when Open runs, so a test that wants another length must set it
        /// before it starts playback.
        /// </summary>
        public int Count = 10;
        public readonly List<string> Opened = new();

        public IVideoStream Open(string path, double startSeconds)
        {
            // Every open is recorded, so the tests that call Single on this list also prove that
            // the file was opened exactly once.
            Opened.Add(path);
            return new Stream(Count);
        }

        private sealed class Stream(int count) : IVideoStream
        {
            private int _next;
            public VideoStreamState State => VideoStreamState.Ready;
            public VideoErrorCode ErrorCode => VideoErrorCode.None;
            public string? Error => null;
            public int Width => 2;
            public int Height => 2;
            public double FrameRate => 30;
            /// <summary>
            /// The length follows from the frame count at 30 a second: 10 frames last a third of a
            /// second, 120 frames last four seconds.
            /// </summary>
            public double Duration => count / 30.0;
            public bool EndOfStream => _next >= count;
            public AudioClip? Audio => null;
            public bool TryTakeFrame(out VideoFrame frame)
            {
                // The 16 bytes are 2 x 2 pixels of four bytes. After the last frame the result is
                // null and the method returns false, while EndOfStream has been true since that
                // last frame was taken.
                frame = _next < count ? new VideoFrame(_next++, new byte[16]) : null!;
                return frame != null;
            }
            public void Recycle(VideoFrame frame) { }
            public void Dispose() { }
        }
    }

    private sealed class Rig : GameWorld
    {
        public readonly Frames Decoder = new();
        public readonly VideoPlayerCtrl Ctrl;
        public readonly RawImage Surface;
        public readonly List<(int e, int code)> Host = new(), Script = new();

        public Rig()
        {
            Loop.VideoDecoder = Decoder;
            var obj = new SceneObject("Cg", ui: true);
            Surface = obj.AddComponent<RawImage>();
            Ctrl = obj.AddComponent<VideoPlayerCtrl>();
            Ctrl.mediaPlayer = obj.AddComponent<VideoPlayer>();
            Ctrl.displayUI = Surface;
            Ctrl.defaultColor = new Color(0, 0, 0, 1);
            Ctrl.playColor = new Color(1, 1, 1, 1);
            // Both callbacks write to separate lists, so that a test can compare what each one
            // received.
            Ctrl.playerEvent = (e, c) => Host.Add((e, c));
            Ctrl.luaAction = (e, c) => Script.Add((e, c));
        }
    }

    [Fact]
    public void A_finished_video_closes_itself_restores_the_default_tint_and_both_callbacks_get_every_event()
    {
        using var r = new Rig();
        r.Step();
        Assert.Equal(new Color(0, 0, 0, 1), r.Surface.Color);
        var file = r.WriteData("video/cg.mp4");
        r.Ctrl.PlayUrlVideo(file);
        r.Step();
        Assert.Equal(new Color(1, 1, 1, 1), r.Surface.Color);
        // Enough steps for the ten-frame clip to run out; nothing here stops the video, so the
        // closing and the tint below come from the control itself.
        r.Step(15);

        Assert.Equal(new Color(0, 0, 0, 1), r.Surface.Color);
        // Compares whole pairs, codes included, whereas the next line checks only the event
        // numbers and their order.
        Assert.Equal(r.Host, r.Script);
        Assert.Equal([0, 10, 1, 2, 13, 14, 3, 4, 5], r.Script.Select(x => x.e));
        Assert.False(r.Ctrl.mediaPlayer!.IsOpen);
        Assert.Equal(file, r.Decoder.Opened.Single());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_package_file_plays_its_downloaded_copy_when_there_is_one_else_the_packaged_one(bool downloaded)
    {
        using var r = new Rig();
        GameConst.UpdateMode = true;
        var package = Path.Combine(r.Loop.Device.PackageDataPath, "video", "cg.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(package)!);
        File.WriteAllText(package, "x");
        // Stays null when nothing was downloaded, which leaves the packaged file as the only copy
        // to find.
        var data = downloaded ? r.WriteData("video/cg.mp4") : null;

        r.Ctrl.Play("video/cg.mp4");
        r.Step(2);

        Assert.Equal(downloaded ? data : package.Replace('\\', '/'), r.Decoder.Opened.Single().Replace('\\', '/'));
    }

    [Fact]
    public void A_missing_video_reaches_the_scripts_as_a_load_error()
    {
        using var r = new Rig();
        r.Ctrl.PlayUrlVideo(Path.Combine(r.Dir, "nothing.mp4"));
        r.Step(3);
        // The list is compared as a whole, so the error must also be the only event: no opening or
        // closing event may come with it.
        Assert.Equal([(6, 100)], r.Script);
    }

    /// <summary>
    /// Each expected list is one call after another. From 1, FF gives 2, 4, 8 and then stays at 8;
    /// slow steps stop at 0.125. A rate running the other way is not scaled but restarted at 1 or
    /// -1, as -2 with FF and 2 with BS show.
    /// </summary>
    [Theory]
    [InlineData(1f, "FF", new[] { 2f, 4f, 8f, 8f })]
    [InlineData(-2f, "FF", new[] { 1f, 2f })]
    [InlineData(1f, "FS", new[] { 0.5f, 0.25f, 0.125f, 0.125f })]
    [InlineData(1f, "BF", new[] { -1f, -2f, -4f, -8f, -8f })]
    [InlineData(-1f, "BS", new[] { -0.5f, -0.25f, -0.125f, -0.125f })]
    [InlineData(2f, "BS", new[] { -1f })]
    public void The_speed_steps_double_and_halve_within_their_limits(float start, string step, float[] expected)
    {
        using var r = new Rig();
        r.Ctrl.curPlayRate = start;
        var seen = new List<float>();
        foreach (var _ in expected)
        {
            switch (step)
            {
                case "FF": r.Ctrl.ForwardFast(); break;
                case "FS": r.Ctrl.ForwardSlow(); break;
                case "BF": r.Ctrl.BackwardFast(); break;
                default: r.Ctrl.BackwardSlow(); break;
            }
            seen.Add(r.Ctrl.curPlayRate);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_fixed_seek_goes_to_two_seconds_and_the_time_reads_in_seconds()
    {
        using var r = new Rig();
        // Must precede the open. The default ten frames would end long before the two-second mark;
        // 120 frames put it in the middle.
        r.Decoder.Count = 120;
        r.Ctrl.PlayUrlVideo(r.WriteData("video/cg.mp4"));
        r.Step(3);
        r.Ctrl.Seek();
        r.Step();
        Assert.Equal(2f, r.Ctrl.GetCurrentTimeS(), 3);
        Assert.Contains((11, 0), r.Script);
        Assert.Contains((12, 0), r.Script);
    }
}
