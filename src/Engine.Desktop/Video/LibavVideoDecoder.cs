namespace Engine.Desktop;

/// <summary>
/// Decodes videos in this process with the system's FFmpeg libraries: pictures go from the decoder's frames
/// straight into reused YUV 4:2:0 buffers, with no other process and no copy through the kernel; the sound still
/// comes from the ffmpeg command, whole, beside them. A seek opens the file again at the new time.
/// </summary>
public sealed class LibavVideoDecoder : IVideoDecoder
{
    /// <param name="ffmpeg">The command that decodes the sound.</param>
    public LibavVideoDecoder(string ffmpeg = "ffmpeg")
    {
        if (!Libav.Available) throw new PlatformNotSupportedException("the video libraries cannot be used: " + Libav.Missing);
        Ffmpeg = ffmpeg;
    }

    public string Ffmpeg { get; }

    /// <summary>The libraries load and are of a version this decoder knows.</summary>
    public static bool Available => Libav.Available;

    /// <summary>Why <see cref="Available"/> is false; null when it is true.</summary>
    public static string? Unavailable => Libav.Missing;

    public IVideoStream Open(string path, double startSeconds) => new LibavVideoStream(this, path, Math.Max(0, startSeconds));
}

/// <summary>The video decoder for this machine.</summary>
public static class VideoDecoders
{
    /// <summary>The in-process decoder where the system's libraries suit it, otherwise the ffmpeg commands.</summary>
    public static IVideoDecoder ForThisMachine()
    {
        if (LibavVideoDecoder.Available) return new LibavVideoDecoder();
        Log.Info("video: decoding through the ffmpeg command ({0})", LibavVideoDecoder.Unavailable ?? "");
        return new FfmpegVideoDecoder();
    }
}
