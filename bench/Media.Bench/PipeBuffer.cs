using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace MediaBench;

/// <summary>
/// Widens the kernel's buffer of a child process's output pipe on Linux. The default of 64 KiB holds a twentieth of a
/// 720p picture, so the writer stops every few writes for the reader; a wider pipe lets both run.
/// </summary>
internal static partial class PipeBuffer
{
    private const int SetPipeSize = 1031; // F_SETPIPE_SZ
    private const string MaxSizeFile = "/proc/sys/fs/pipe-max-size";

    /// <summary>Asks for room for <paramref name="wanted"/> bytes, up to what the system allows; the size changes for both ends.</summary>
    /// <returns>The pipe's size in bytes after the call, or 0 where it stays as it was.</returns>
    public static int Widen(System.IO.Stream pipe, int wanted)
    {
        if (!OperatingSystem.IsLinux() || pipe is not PipeStream { SafePipeHandle: { IsInvalid: false } handle }) return 0;
        int size = Math.Min(wanted, MaxSize());
        if (size <= 0) return 0;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            // A refusal (the user's pipe quota is spent) leaves the default size, which works, only slower.
            return Math.Max(0, Fcntl((int)handle.DangerousGetHandle(), SetPipeSize, size));
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static int MaxSize()
    {
        try { return int.TryParse(File.ReadAllText(MaxSizeFile).Trim(), out var max) ? max : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command, int argument);
}
