namespace Engine.Desktop.Tests;

// Both decoders of the desktop: in this process through the system's libraries, and through the ffmpeg command
// with its pictures over one or more lanes.
public class VideoDecoderTests
{
    private static IVideoDecoder Decoder(string kind) => kind switch
    {
        "libav" => new LibavVideoDecoder(),
        "command" => new FfmpegVideoDecoder(),
        _ => new FfmpegVideoDecoder(lanes: int.Parse(kind["command/".Length..], System.Globalization.CultureInfo.InvariantCulture)),
    };

    // The decoder is another process: these waits are for it, bounded, never for the game's clock.
    private static void Await(Func<bool> condition) => Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(30)), "the decoder did not answer");

    private static (byte r, byte g, byte b) Pixel(VideoFrame f, int w, int h, int x, int y)
    {
        Assert.Equal(VideoFrameFormat.Yuv420, f.Format);
        var picture = new Texture2D(w, h);
        picture.LoadYuv420(f.Pixels);
        var c = picture.GetPixel32(x, y);
        return (c.r, c.g, c.b);
    }

    [Theory]
    [InlineData("command", ".webm", 0, 0)]
    [InlineData("command", ".mp4", 0, 0)]
    [InlineData("command", ".webm", 1.0, 30)]
    [InlineData("libav", ".webm", 0, 0)]
    [InlineData("libav", ".mp4", 0, 0)]
    [InlineData("libav", ".webm", 1.0, 30)]
    [InlineData("libav", ".mp4", 1.0, 30)]
    public void A_video_is_probed_and_its_frames_come_in_order_with_its_sound(string decoder, string extension, double start, int firstIndex)
    {
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        using var stream = Decoder(decoder).Open(VideoClips.Halves(extension), start);
        Await(() => stream.State != VideoStreamState.Opening);
        Assert.Equal(VideoStreamState.Ready, stream.State);
        Assert.Equal((320, 240, 30.0), (stream.Width, stream.Height, stream.FrameRate));
        Assert.Equal(2.0, stream.Duration, 1);

        var indexes = new List<int>();
        VideoFrame? first = null;
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!stream.EndOfStream && indexes.Count <= 200 && limit.Elapsed.TotalSeconds < 30)
        {
            if (stream.TryTakeFrame(out var f))
            {
                indexes.Add(f.Index);
                first ??= f;
            }
            else Thread.SpinWait(1000);
            Assert.NotEqual(VideoStreamState.Failed, stream.State);
        }
        Assert.Equal(firstIndex, indexes[0]);
        Assert.Equal(Enumerable.Range(firstIndex, indexes.Count), indexes);
        Assert.InRange(indexes.Count, 60 - firstIndex - 2, 60 - firstIndex + 2);
        var (r, _, b) = Pixel(first!, 320, 240, 40, 120);
        Assert.True(r > 200 && b < 60, $"left half {r},{b}");
        (r, _, b) = Pixel(first!, 320, 240, 280, 120);
        Assert.True(b > 200 && r < 60, $"right half {r},{b}");
        Await(() => stream.Audio != null);
        Assert.Equal((2, AudioMixer.DefaultRate), (stream.Audio!.Channels, stream.Audio.Frequency));
        Assert.InRange(stream.Audio.Length, 1.9f - (float)start, 2.1f - (float)start);
    }

    // Every frame the stream hands out, with the picture each shows, until its end.
    private static List<(int index, int picture)> ReadAll(IVideoStream stream) =>
        TakeAll(stream, f => (f.Index, VideoClips.RampPicture(f)), recycle: true);

    // What is read off every frame the stream hands out, until its end; a recycled frame's buffer is used again.
    private static List<T> TakeAll<T>(IVideoStream stream, Func<VideoFrame, T> read, bool recycle)
    {
        Await(() => stream.State != VideoStreamState.Opening);
        var frames = new List<T>();
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!stream.EndOfStream && limit.Elapsed.TotalSeconds < 30)
        {
            Assert.NotEqual(VideoStreamState.Failed, stream.State);
            if (!stream.TryTakeFrame(out var f))
            {
                Thread.SpinWait(1000);
                continue;
            }
            frames.Add(read(f));
            if (recycle) stream.Recycle(f);
        }
        Assert.True(stream.EndOfStream, "the stream did not end");
        Assert.NotEqual(VideoStreamState.Failed, stream.State);
        return frames;
    }

    [Theory]
    [InlineData("command/1", 0.0, 0)]
    [InlineData("command/3", 0.0, 0)]
    [InlineData("command/4", 1.0, 30)]
    [InlineData("libav", 0.0, 0)]
    [InlineData("libav", 1.0, 30)]
    [InlineData("libav", 1.5, 45)]
    public void Every_picture_comes_once_and_in_order(string decoder, double start, int first)
    {
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        using var stream = Decoder(decoder).Open(VideoClips.Ramp(), start);
        var frames = ReadAll(stream);
        var expected = Enumerable.Range(first, 60 - first).ToList();
        Assert.Equal(expected, frames.Select(f => f.index));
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
        Assert.InRange(single.Count, 74, 76);
        Assert.Equal(29, single[40].picture);
        Assert.Equal(59, single[^1].picture);
        Assert.Equal(single, ReadAll(four));
    }

    // In this process a picture stays on until the next one's time: the 30th fills the whole gap.
    [Fact]
    public void A_variable_rate_video_is_held_to_its_frame_rate_in_this_process()
    {
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        using var stream = new LibavVideoDecoder().Open(VideoClips.Ramp(gap: true), 0);
        var frames = ReadAll(stream);
        Assert.Equal(Enumerable.Range(0, 75), frames.Select(f => f.index));
        var expected = Enumerable.Range(0, 30).Concat(Enumerable.Repeat(29, 15)).Concat(Enumerable.Range(30, 30));
        Assert.Equal(expected, frames.Select(f => f.picture));
    }

    // A file that gives no picture: its pictures' data garbled (it opens, nothing decodes), or cut short inside its
    // header (it does not open).
    [Theory]
    [InlineData("libav", "garbled")]
    [InlineData("command", "garbled")]
    [InlineData("libav", "cut")]
    [InlineData("command", "cut")]
    public void A_video_whose_pictures_do_not_decode_fails_and_ends(string decoder, string damage)
    {
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        using var stream = Decoder(decoder).Open(damage == "cut" ? VideoClips.CutShort() : VideoClips.Garbled(), 0);
        Await(() => stream.State == VideoStreamState.Failed || stream.EndOfStream);
        int frames = 0;
        while (stream.TryTakeFrame(out _)) frames++;
        var code = damage == "cut" ? VideoErrorCode.LoadFailed : VideoErrorCode.DecodeFailed;
        Assert.Equal((VideoStreamState.Failed, code, 0), (stream.State, stream.ErrorCode, frames));
        Assert.False(string.IsNullOrEmpty(stream.Error));
    }

    // Joined recordings start their times again: the pictures after the join still come, in order.
    [Theory]
    [InlineData("libav")]
    [InlineData("command")]
    public void Pictures_after_a_jump_back_in_time_still_come(string decoder)
    {
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        using var stream = Decoder(decoder).Open(VideoClips.JoinedRecordings(), 0);
        var frames = ReadAll(stream);
        Assert.Equal(Enumerable.Range(0, 30).Concat(Enumerable.Range(0, 30)), frames.Select(f => f.picture));
        Assert.Equal(Enumerable.Range(0, 60), frames.Select(f => f.index));
    }

    // A web address goes to the libraries as it stands; only other names are taken as files.
    [Theory]
    [InlineData("libav")]
    [InlineData("command")]
    public void A_video_from_a_web_address_plays(string decoder)
    {
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        using var server = new OneFileServer(VideoClips.Ramp(extension: ".webm"));
        using var stream = Decoder(decoder).Open(server.Address, 0);
        Assert.Equal(Enumerable.Range(0, 60), ReadAll(stream).Select(f => f.picture));
    }

    // Seeking closes a decoding wherever it is, often while its thread is inside the libraries.
    [Fact]
    public void Decodings_closed_at_any_point_leave_the_next_one_whole()
    {
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        var decoder = new LibavVideoDecoder();
        for (int i = 0; i < 12; i++)
        {
            using var stream = decoder.Open(VideoClips.Ramp(), i * 0.1);
            var limit = System.Diagnostics.Stopwatch.StartNew();
            for (int taken = 0; taken < i % 4 && !stream.EndOfStream && limit.Elapsed.TotalSeconds < 30;)
            {
                Assert.NotEqual(VideoStreamState.Failed, stream.State);
                if (stream.TryTakeFrame(out _)) taken++;
                else Thread.SpinWait(100);
            }
        }
        using var last = decoder.Open(VideoClips.Ramp(), 0);
        Assert.Equal(Enumerable.Range(0, 60), ReadAll(last).Select(f => f.picture));
    }

    // The same file through both decoders: the same pictures, byte for byte where both copy the decoder's 4:2:0
    // planes, and within rounding where other pictures are converted (each converter rounds its own way).
    [Theory]
    [InlineData("halves.mp4", 0)]
    [InlineData("halves.webm", 0)]
    [InlineData("odd.avi", 3)]
    public void Both_decoders_give_the_same_pictures(string clip, int tolerance)
    {
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        var path = clip == "odd.avi" ? VideoClips.OddMotionJpeg() : VideoClips.Halves(Path.GetExtension(clip));
        var inProcess = Pictures(new LibavVideoDecoder().Open(path, 0));
        var command = Pictures(new FfmpegVideoDecoder(lanes: 1).Open(path, 0));
        Assert.Equal(command.Count, inProcess.Count);
        Assert.True(command.Count >= 30, $"{command.Count} pictures");
        for (int i = 0; i < command.Count; i++)
        {
            Assert.Equal(command[i].Length, inProcess[i].Length);
            int worst = 0;
            long total = 0;
            for (int b = 0; b < command[i].Length; b++)
            {
                int diff = Math.Abs(command[i][b] - inProcess[i][b]);
                worst = Math.Max(worst, diff);
                total += diff;
            }
            if (tolerance == 0) Assert.True(worst == 0, $"picture {i} differs by up to {worst}");
            else Assert.True(total / (double)command[i].Length <= tolerance, $"picture {i} differs by {total / (double)command[i].Length:0.00} on average");
        }
    }

    // The pictures' bytes, each buffer kept.
    private static List<byte[]> Pictures(IVideoStream stream)
    {
        using (stream)
        {
            var pictures = TakeAll(stream, f => f.Pixels, recycle: false);
            Assert.Equal(YuvToRgba.FrameBytes(stream.Width, stream.Height), pictures[0].Length);
            return pictures;
        }
    }

    [Fact]
    public void A_video_of_fewer_pictures_than_lanes_ends_after_them()
    {
        _ = new FrameLoop(new DeviceProfile(), new ManualClock());
        using var stream = new FfmpegVideoDecoder(lanes: 4).Open(VideoClips.TwoPictures(), 0);
        Assert.Equal([0, 1], ReadAll(stream).Select(f => f.index));
    }

    // A name that the libraries would read as one of their protocols is a file name like any other: here a missing one.
    [Theory]
    [InlineData("command", "text")]
    [InlineData("command", "protocol")]
    [InlineData("libav", "text")]
    [InlineData("libav", "missing")]
    [InlineData("libav", "protocol")]
    public void A_file_that_is_not_a_video_fails_to_load(string decoder, string kind)
    {
        var path = kind switch
        {
            "text" => Path.Combine(VideoClips.Folder, "not-a-video.mp4"),
            "missing" => Path.Combine(VideoClips.Folder, "missing.mp4"),
            _ => "concat:" + VideoClips.Halves(".mp4"),
        };
        if (kind == "text") File.WriteAllText(path, "this is text");
        using var stream = Decoder(decoder).Open(path, 0);
        Await(() => stream.State != VideoStreamState.Opening);
        Assert.Equal((VideoStreamState.Failed, VideoErrorCode.LoadFailed), (stream.State, stream.ErrorCode));
        Assert.False(string.IsNullOrEmpty(stream.Error));
    }
}
