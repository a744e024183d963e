using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Opens the window library's window, or fails with an error. The library carries on into its drawing set-up even
/// when the display refused the window, through the graphics functions it found for the window before: with those
/// libraries unloaded in between, that was a crash of the whole process. The system's graphics libraries are kept
/// loaded from the first window on, so those functions stay callable (they do nothing without a window), and a window
/// that did not open is closed again and tried anew, then reported.
/// </summary>
public static partial class NativeWindow
{
    private static readonly object s_gate = new();
    private static bool s_kept;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when the display refused it every time.</summary>
    /// <param name="attempts">How often to try before giving up; a moment's wait lies between tries.</param>
    public static void Open(int width, int height, string title, int attempts = 3)
    {
        KeepGraphicsLibraries();
        for (int attempt = 1; ; attempt++)
        {
            Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady()) return;
            Raylib.CloseWindow();
            string display = Display() is { Length: > 0 } d ? "display " + d : "no display set";
            if (attempt >= attempts)
                throw new InvalidOperationException($"the window could not be opened ({display}): the display refused it {attempts} times");
            Log.Warning("window: the display refused the window ({0}); trying again", display);
            Thread.Sleep(250 * attempt);
        }
    }

    // As the window library sees it: the C environment, which a process may have changed under .NET's copy.
    private static string? Display() => Marshal.PtrToStringUTF8(getenv("DISPLAY"));

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);

    private static void KeepGraphicsLibraries()
    {
        lock (s_gate)
        {
            if (s_kept) return;
            s_kept = true;
            // Loaded and never freed; a library the machine lacks is left to the window library to report.
            foreach (var name in new[] { "libGLX.so.0", "libGL.so.1", "libGLdispatch.so.0", "libEGL.so.1" })
                NativeLibrary.TryLoad(name, out _);
        }
    }
}
