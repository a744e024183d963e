/*
 * Runs the video decoder on small generated clips and checks the frames, sound, timing and errors
 * that come out of its streams. A stream opens in the background, so each test first waits for it
 * to leave the Opening state, then polls TryTakeFrame until EndOfStream. ReadAll does this for the
 * tests that compare frame numbers with the picture number drawn in each frame. The waits and
 * polling loops are limited to 30 seconds of real time, so a stuck decoder fails a test and does
 * not hang it.
 */
namespace Engine.Desktop.Tests;

public class FfmpegVideoDecoderTests
{
    // The decoder is another process: these waits are for it, bounded, never for the game's clock.
    private static void Await(Func<bool> condition) => Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(30)), "the decoder did not answer");

    /// <summary>
    /// Converts the frame's planes through a Texture2D of the same size and reads one pixel back,
    /// so colours are compared as RGB. The frame must be in the Yuv420 format.
    /// </summary>
    private static (byte r, byte g, byte b) Pixel(VideoFrame f, int w, int h, int x, int y)
    {
        Assert.Equal(VideoFrameFormat.Yuv420, f.Format);
        var picture = new Texture2D(w, h);
        picture.LoadYuv420(f.Pixels);
        var c = picture.GetPixel32(x, y);
        return (c.r, c.g, c.b);
    }

    [Theory]
    [InlineData(".webm", 0, 0)]
    [InlineData(".mp4", 0, 0)]
    [InlineData(".webm", 1.0, 30)]
    public void A_video_is_probed_and_its_frames_come_in_order_with_its_sound(string extension, double start, int firstIndex)
    {
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        using var stream = new FfmpegVideoDecoder().Open(VideoClips.Halves(extension), start);
        Await(() => stream.State != VideoStreamState.Opening);
        Assert.Equal(VideoStreamState.Ready, stream.State);
        Assert.Equal((320, 240, 30.0), (stream.Width, stream.Height, stream.FrameRate));
        Assert.Equal(2.0, stream.Duration, 1);

        var indexes = new List<int>();
        VideoFrame? first = null;
        var limit = System.Diagnostics.Stopwatch.StartNew();
        // Both limits stop a stream that never reports its end: the clip has about 60 frames, so
        // 200 is far beyond a correct run.
        while (!stream.EndOfStream && indexes.Count <= 200 && limit.Elapsed.TotalSeconds < 30)
        {
            if (stream.TryTakeFrame(out var f))
            {
                indexes.Add(f.Index);
                // The first frame is kept for the colour checks after the loop, so frames are not
                // handed back with Recycle here.
                first ??= f;
            }
            else Thread.SpinWait(1000);
            Assert.NotEqual(VideoStreamState.Failed, stream.State);
        }
        Assert.Equal(firstIndex, indexes[0]);
        Assert.Equal(Enumerable.Range(firstIndex, indexes.Count), indexes);
        // Two seconds at 30 frames a second make 60 frames. A start at 1.0 skips 30 of them, so 28
        // to 32 are accepted.
        Assert.InRange(indexes.Count, 60 - firstIndex - 2, 60 - firstIndex + 2);
        // Column 40 lies well inside the left half of the 320 wide picture and column 280 well
        // inside the right, away from the edge where compression mixes the colours.
        var (r, _, b) = Pixel(first!, 320, 240, 40, 120);
        Assert.True(r > 200 && b < 60, $"left half {r},{b}");
        (r, _, b) = Pixel(first!, 320, 240, 280, 120);
        Assert.True(b > 200 && r < 60, $"right half {r},{b}");
        // The sound may become available later than the frames, so it has its own wait.
        Await(() => stream.Audio != null);
        Assert.Equal((2, AudioMixer.DefaultRate), (stream.Audio!.Channels, stream.Audio.Frequency));
        // The sound is cut at the same start as the picture: from 1.0, between 0.9 and 1.1 seconds
        // remain.
        Assert.InRange(stream.Audio.Length, 1.9f - (float)start, 2.1f - (float)start);
    }

    // Every frame the stream hands out, with the picture each shows, until its end.
    private static List<(int index, int picture)> ReadAll(IVideoStream stream)
    {
        Await(() => stream.State != VideoStreamState.Opening);
        var frames = new List<(int, int)>();
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!stream.EndOfStream && limit.Elapsed.TotalSeconds < 30)
        {
            Assert.NotEqual(VideoStreamState.Failed, stream.State);
            if (!stream.TryTakeFrame(out var f))
            {
                Thread.SpinWait(1000);
                continue;
            }
            // The picture number is read from the pixels before Recycle gives the frame back to
            // the stream; after that its buffer must not be relied on.
            frames.Add((f.Index, VideoClips.RampPicture(f)));
            stream.Recycle(f);
        }
        // The loop also ends when its time runs out, so this tells a finished stream from a
        // stalled one.
        Assert.True(stream.EndOfStream, "the stream did not end");
        Assert.NotEqual(VideoStreamState.Failed, stream.State);
        return frames;
    }

    [Theory]
    [InlineData(1, 0.0, 0)]
    [InlineData(3, 0.0, 0)]
    [InlineData(4, 1.0, 30)]
    public void Every_picture_comes_once_and_in_order_however_many_lanes_carry_them(int lanes, double start, int first)
    {
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        using var stream = new FfmpegVideoDecoder(lanes: lanes).Open(VideoClips.Ramp(), start);
        var frames = ReadAll(stream);
        var expected = Enumerable.Range(first, 60 - first).ToList();
        Assert.Equal(expected, frames.Select(f => f.index));
        // The index is what the stream claims and the picture is what the pixels show. Comparing
        // both catches lanes merged in the wrong order under correct numbers.
        Assert.Equal(expected, frames.Select(f => f.picture));
    }

    // ffmpeg holds the pictures to the frame rate: through the half-second gap the 30th picture stays, as it does
    // with a single lane, and every lane repeats and drops the same ones.
    [Fact]
    public void A_variable_rate_video_keeps_the_frame_rate_in_every_lane()
    {
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        using var one = new FfmpegVideoDecoder(lanes: 1).Open(VideoClips.Ramp(gap: true), 0);
        using var four = new FfmpegVideoDecoder(lanes: 4).Open(VideoClips.Ramp(gap: true), 0);
        var single = ReadAll(one);
        // Sixty pictures plus a half-second gap at 30 frames a second give 60 + 15 = 75 frames,
        // with one either way allowed.
        Assert.InRange(single.Count, 74, 76);
        // Pictures count from 0, so the 30th is number 29. It is held for about 15 more frames,
        // and frame 40 falls inside that stretch.
        Assert.Equal(29, single[40].picture);
        Assert.Equal(59, single[^1].picture);
        Assert.Equal(single, ReadAll(four));
    }

    [Fact]
    public void A_video_of_fewer_pictures_than_lanes_ends_after_them()
    {
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        using var stream = new FfmpegVideoDecoder(lanes: 4).Open(VideoClips.TwoPictures(), 0);
        Assert.Equal([0, 1], ReadAll(stream).Select(f => f.index));
    }

    [Fact]
    public void A_file_that_is_not_a_video_fails_to_load()
    {
        // The name has a video extension, so the failure has to come from the content.
        var path = Path.Combine(VideoClips.Folder, "not-a-video.mp4");
        File.WriteAllText(path, "this is text");
        using var stream = new FfmpegVideoDecoder().Open(path, 0);
        Await(() => stream.State != VideoStreamState.Opening);
        Assert.Equal((VideoStreamState.Failed, VideoErrorCode.LoadFailed), (stream.State, stream.ErrorCode));
        Assert.False(string.IsNullOrEmpty(stream.Error));
    }
}
