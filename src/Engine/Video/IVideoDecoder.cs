namespace Engine;

/// <summary>Opens videos for the players of a frame loop; the desktop backend gives one that runs a system decoder.</summary>
public interface IVideoDecoder
{
    /// <summary>Starts opening <paramref name="path"/> at <paramref name="startSeconds"/>; the stream reports when it is ready or failed.</summary>
    IVideoStream Open(string path, double startSeconds);
}

public enum VideoStreamState { Opening, Ready, Failed }

/// <summary>How a video frame's bytes hold its picture.</summary>
public enum VideoFrameFormat
{
    /// <summary>RGBA, bottom row first, as engine textures keep it.</summary>
    Rgba32,
    /// <summary>Planar YUV 4:2:0 (BT.601 studio range), top row first, as decoders give it: a third of RGBA's bytes and nothing to convert.</summary>
    Yuv420,
}

/// <summary>A decoded picture of a video.</summary>
public sealed class VideoFrame(int index, byte[] pixels, VideoFrameFormat format = VideoFrameFormat.Rgba32)
{
    public int Index { get; internal set; } = index;
    public byte[] Pixels { get; } = pixels;
    public VideoFrameFormat Format { get; } = format;
}
