/*
 * Binds the native FFmpeg libraries for in-process decoding: version checks, raw field reads at
 * fixed offsets, and imported functions. LibavVideoDecoder asks Available before it lets itself be
 * built, and LibavVideoStream then opens, seeks, reads, decodes and scales through these calls.
 * Handles travel as plain IntPtr, so the caller owns what it allocates and must free it with the
 * matching call. The field readers check neither null nor bounds, so they need a live structure of
 * the checked major version.
 */
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The few calls of the system's FFmpeg libraries (libavformat 59, libavcodec 59, libavutil 57, libswscale 6) that
/// decoding a video in this process needs, and the field offsets of their structures. Offsets are fixed only within
/// one major version, so <see cref="Available"/> checks the versions before anything else is called.
/// </summary>
internal static unsafe partial class Libav
{
    /// <summary>
    /// Constants because the LibraryImport attributes below need compile-time names. The number in
    /// each file name must move together with its major below and with the field offsets.
    /// </summary>
    private const string Format = "libavformat.so.59", Codec = "libavcodec.so.59", Util = "libavutil.so.57", Scale = "libswscale.so.6";
    private const int FormatMajor = 59, CodecMajor = 59, UtilMajor = 57, ScaleMajor = 6;

    public const int MediaVideo = 0, MediaAudio = 1;
    public const int PixelYuv420 = 0;
    /// <summary>
    /// EAGAIN negated, as Linux numbers it: the decoder wants its pictures taken before it accepts
    /// more, or more packets before it gives a picture.
    /// </summary>
    public const int ErrorAgain = -11;
    public const int ErrorEof = -541478725; // FFERRTAG('E','O','F',' ')
    /// <summary>
    /// Marks a missing time. Compare with it before any arithmetic; the stream takes a missing
    /// start as 0 and places an untimed picture next.
    /// </summary>
    public const long NoTimestamp = long.MinValue;
    /// <summary>
    /// Units per second of the container's own times: a duration of 12,500,000 is 12.5 seconds.
    /// Picture times use StreamTimeBase instead.
    /// </summary>
    public const int TimeBase = 1_000_000;
    private const int LogQuiet = -8, ScaleBilinear = 2;

    /// <summary>
    /// Lazy runs the check once and keeps the answer, so a library installed later is not noticed
    /// until the program restarts.
    /// </summary>
    private static readonly Lazy<string?> s_missing = new(FindMissing);

    /// <summary>The libraries load and are the versions whose layouts this class knows.</summary>
    public static bool Available => s_missing.Value == null;

    /// <summary>Why they are not available; null when they are.</summary>
    public static string? Missing => s_missing.Value;

    private static string? FindMissing()
    {
        try
        {
            (string name, uint version, int major)[] found =
            [
                (Format, avformat_version(), FormatMajor), (Codec, avcodec_version(), CodecMajor),
                (Util, avutil_version(), UtilMajor), (Scale, swscale_version(), ScaleMajor),
            ];
            // Versions are packed as major << 16 | minor << 8 | micro: 3873636 is 59.27.100, and
            // shifting right by 16 leaves 59.
            foreach (var (name, version, major) in found)
                if (version >> 16 != major) return $"{name} is version {version >> 16}.{(version >> 8) & 0xff}, not {major}";
            // Errors come back as return codes and are reported by the game; the libraries' own log would only
            // repeat them on the terminal.
            av_log_set_level(LogQuiet);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // A library that is absent or does not fit the process throws at its version call, and
            // that message becomes the reason in Missing.
            return e.Message;
        }
    }

    public static string Describe(int error)
    {
        // The text lives on the stack, so it is turned into a managed string before returning. A
        // code without a description falls back to its number.
        var text = stackalloc byte[256];
        return av_strerror(error, text, 256) == 0 ? Marshal.PtrToStringUTF8((IntPtr)text) ?? $"error {error}" : $"error {error}";
    }

    // Structure fields, x86-64 layouts of the versions above.
    public static int StreamCount(IntPtr format) => *(int*)(format + 44);
    /// <summary>
    /// The field points to an array of stream pointers, hence the double dereference. A negative
    /// result of av_find_best_stream must be rejected before it is used as the index.
    /// </summary>
    public static IntPtr Stream(IntPtr format, int index) => (*(IntPtr**)(format + 48))[index];
    public static long FormatStartTime(IntPtr format) => *(long*)(format + 64);
    public static long FormatDuration(IntPtr format) => *(long*)(format + 72);
    /// <summary>
    /// Seconds per timestamp unit, as a fraction: at 1/12800, timestamp 25600 is 2 seconds. A
    /// denominator may be 0, so divide only after checking.
    /// </summary>
    public static (int num, int den) StreamTimeBase(IntPtr stream) => (*(int*)(stream + 16), *(int*)(stream + 20));
    public static (int num, int den) StreamFrameRate(IntPtr stream) => (*(int*)(stream + 200), *(int*)(stream + 204));
    public static (int num, int den) StreamAverageFrameRate(IntPtr stream) => (*(int*)(stream + 72), *(int*)(stream + 76));
    public static IntPtr StreamParameters(IntPtr stream) => *(IntPtr*)(stream + 208);
    public static int ParametersMediaType(IntPtr parameters) => *(int*)parameters;
    public static int ParametersWidth(IntPtr parameters) => *(int*)(parameters + 56);
    public static int ParametersHeight(IntPtr parameters) => *(int*)(parameters + 60);
    public static int PacketStream(IntPtr packet) => *(int*)(packet + 36);
    /// <summary>
    /// The plane pointers are the structure's first field, so the frame's address is also the
    /// array's.
    /// </summary>
    public static byte** FramePlanes(IntPtr frame) => (byte**)frame;
    /// <summary>
    /// Bytes per row, which can exceed the picture's width through padding; copying must step by
    /// this.
    /// </summary>
    public static int* FrameStrides(IntPtr frame) => (int*)(frame + 64);
    /// <summary>
    /// Returned by reference because Scale also writes size and format into an empty frame, before
    /// av_frame_get_buffer sizes its planes from them.
    /// </summary>
    public static ref int FrameWidth(IntPtr frame) => ref *(int*)(frame + 104);
    public static ref int FrameHeight(IntPtr frame) => ref *(int*)(frame + 108);
    public static ref int FramePixelFormat(IntPtr frame) => ref *(int*)(frame + 116);
    public static long FrameTimestamp(IntPtr frame) => *(long*)(frame + 344);

    [LibraryImport(Format)] private static partial uint avformat_version();
    [LibraryImport(Codec)] private static partial uint avcodec_version();
    [LibraryImport(Util)] private static partial uint avutil_version();
    [LibraryImport(Scale)] private static partial uint swscale_version();
    [LibraryImport(Util)] private static partial void av_log_set_level(int level);
    [LibraryImport(Util)] private static partial int av_strerror(int error, byte* text, nuint size);

    [LibraryImport(Format, StringMarshalling = StringMarshalling.Utf8)] public static partial int avformat_open_input(ref IntPtr context, string url, IntPtr format, IntPtr options);
    [LibraryImport(Format)] public static partial int avformat_find_stream_info(IntPtr context, IntPtr options);
    [LibraryImport(Format)] public static partial int av_find_best_stream(IntPtr context, int type, int wanted, int related, out IntPtr decoder, int flags);
    [LibraryImport(Format)] public static partial int av_read_frame(IntPtr context, IntPtr packet);
    /// <summary>
    /// With stream -1 the times are in TimeBase units. Passing the target as max as well keeps the
    /// seek from landing after it.
    /// </summary>
    [LibraryImport(Format)] public static partial int avformat_seek_file(IntPtr context, int stream, long min, long ts, long max, int flags);
    [LibraryImport(Format)] public static partial void avformat_close_input(ref IntPtr context);

    [LibraryImport(Codec)] public static partial IntPtr avcodec_alloc_context3(IntPtr codec);
    [LibraryImport(Codec)] public static partial int avcodec_parameters_to_context(IntPtr context, IntPtr parameters);
    [LibraryImport(Codec)] public static partial int avcodec_open2(IntPtr context, IntPtr codec, IntPtr options);
    /// <summary>
    /// A zero packet marks the end of input and makes the decoder release the pictures it still
    /// holds.
    /// </summary>
    [LibraryImport(Codec)] public static partial int avcodec_send_packet(IntPtr context, IntPtr packet);
    [LibraryImport(Codec)] public static partial int avcodec_receive_frame(IntPtr context, IntPtr frame);
    [LibraryImport(Codec)] public static partial void avcodec_free_context(ref IntPtr context);
    [LibraryImport(Codec)] public static partial IntPtr av_packet_alloc();
    [LibraryImport(Codec)] public static partial void av_packet_unref(IntPtr packet);
    [LibraryImport(Codec)] public static partial void av_packet_free(ref IntPtr packet);

    [LibraryImport(Util)] public static partial IntPtr av_frame_alloc();
    /// <summary>
    /// Drops the picture but keeps the frame for reuse; av_frame_free releases the frame itself and
    /// zeroes the caller's handle.
    /// </summary>
    [LibraryImport(Util)] public static partial void av_frame_unref(IntPtr frame);
    [LibraryImport(Util)] public static partial void av_frame_free(ref IntPtr frame);
    [LibraryImport(Util)] public static partial int av_frame_get_buffer(IntPtr frame, int align);
    [LibraryImport(Util, StringMarshalling = StringMarshalling.Utf8)] public static partial int av_opt_set(IntPtr target, string name, string value, int flags);

    /// <summary>
    /// Returns the given context when the parameters match, otherwise frees it and makes another,
    /// so the caller must replace its handle with the result. Zero means the conversion is
    /// impossible.
    /// </summary>
    [LibraryImport(Scale)] private static partial IntPtr sws_getCachedContext(IntPtr context, int srcW, int srcH, int srcFormat, int dstW, int dstH, int dstFormat, int flags, IntPtr srcFilter, IntPtr dstFilter, IntPtr param);
    [LibraryImport(Scale)] public static partial int sws_scale(IntPtr context, byte** src, int* srcStride, int y, int height, byte** dst, int* dstStride);
    [LibraryImport(Scale)] public static partial void sws_freeContext(IntPtr context);

    /// <summary>A scaler from any picture to YUV 4:2:0 of the given size, reusing <paramref name="context"/> when it fits.</summary>
    public static IntPtr Scaler(IntPtr context, int srcWidth, int srcHeight, int srcFormat, int width, int height) =>
        sws_getCachedContext(context, srcWidth, srcHeight, srcFormat, width, height, PixelYuv420, ScaleBilinear, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
}
