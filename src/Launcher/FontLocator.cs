/*
 * Chooses font files by checking which paths exist, without opening them. FindFaces first gets the
 * Chinese face from Find, which stops at the first source that yields a file, and only then looks
 * for a Latin one to put before it.
 */
using System.Diagnostics;

namespace Launcher;

/// <summary>Finds the font files of the UI: a Latin face and one with Chinese characters (the setting, well-known files, then fontconfig).</summary>
public static class FontLocator
{
    private static readonly string[] LatinFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
    ];

    /// <summary>
    /// Order is priority: Find returns the first path that exists.
    /// </summary>
    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "C:/Windows/Fonts/msyh.ttc",
        "/System/Library/Fonts/PingFang.ttc",
    ];

    /// <summary>The faces to use, Latin first; empty when no font with Chinese characters is found.</summary>
    public static string[] FindFaces(string? configured)
    {
        var cjk = Find(configured);
        // A Latin face alone is not returned, so an empty result tells the caller to leave the
        // default font unset.
        if (cjk == null) return [];
        var latin = LatinFiles.FirstOrDefault(File.Exists);
        return latin == null ? [cjk] : [latin, cjk];
    }

    public static string? Find(string? configured)
    {
        if (!string.IsNullOrEmpty(configured) && File.Exists(configured)) return configured;
        foreach (var f in KnownFiles) if (File.Exists(f)) return f;
        return AskFontconfig();
    }

    /// <summary>
    /// Returns null when fc-match cannot be started, as on a machine without fontconfig, or when
    /// its output names no existing file.
    /// </summary>
    private static string? AskFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", ":lang=zh-cn"]) { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Reading to the end before waiting keeps fc-match from blocking on a full output
            // pipe.
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
