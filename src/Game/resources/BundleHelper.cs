using System.Globalization;
using Engine;

namespace Game;

/// <summary>Version comparison, content-server addresses, cache-busting suffixes, size texts and path normalisation.</summary>
public static class BundleHelper
{
    /// <summary>
    /// Compares dotted versions part by part as numbers: -1 when base is older, 1 when newer, 0 when equal.
    /// Parts of the new version beyond the base's are not looked at. A missing or non-numeric part counts as 0
    /// (with a warning), since a version text from the server must never throw out of the update flow.
    /// </summary>
    public static int CompareVersion(string? baseVersion, string? newVersion)
    {
        var b = (baseVersion ?? "").Split('.');
        var n = (newVersion ?? "").Split('.');
        for (int i = 0; i < b.Length; i++)
        {
            long x = Part(b, i, baseVersion), y = Part(n, i, newVersion);
            if (x < y) return -1;
            if (x > y) return 1;
        }
        return 0;
    }

    private static long Part(string[] parts, int i, string? whole)
    {
        if (i < parts.Length && long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out long v)) return v;
        Log.Warning("CompareVersion: part {0} of \"{1}\" is not a number, taken as 0", i + 1, whole);
        return 0;
    }

    /// <summary>The records' own comparison.</summary>
    public static int CompareVersion(VersionConfig baseVersion, VersionConfig? newVersion) => baseVersion.CompareVersion(newVersion);

    public static string GetRemoteUrl(string path) => ConfigManager.Instance.GetRemoteUrl(path);

    /// <summary>The address with "?t=" and the whole seconds since 1970, so caches do not answer.</summary>
    public static string AddTimeToUrl(string url) => string.Format(CultureInfo.InvariantCulture, "{0}?t={1}", url, Util.GetTotalSeconds());

    /// <summary>The address with "?t=" and the installed resource version.</summary>
    public static string AddVersionToUrl(string url)
    {
        var c = ConfigManager.Instance;
        int version = c.m_DataVersion?.ResVersoin ?? c.m_PkgVersion?.ResVersoin ?? 0;
        return string.Format(CultureInfo.InvariantCulture, "{0}?t={1}", url, version);
    }

    /// <summary>A byte count as "x.xxKB", or "x.xxMB" from 1024 KB on (the unit switches before rounding).</summary>
    public static string FormatKB(float bytes)
    {
        float k = bytes / 1024f;
        if (k < 1024f) return k.ToString("F2", CultureInfo.InvariantCulture) + "KB";
        return (k / 1024f).ToString("F2", CultureInfo.InvariantCulture) + "MB";
    }

    /// <summary>Creates the file's parent directory when it does not exist.</summary>
    public static void EnsurePathExsit(string filePath)
    {
        var dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static string GetUniformPath(string path) => path.Replace('\\', '/');

    /// <summary>The path with backslashes as "/", every occurrence of the root removed and leading "/" trimmed.</summary>
    public static string GetRelativePath(string root, string path)
    {
        var p = path.Replace('\\', '/');
        if (!string.IsNullOrEmpty(root)) p = p.Replace(root, "", StringComparison.Ordinal);
        return p.TrimStart('/');
    }

    /// <summary>The platform folder name, or null for the editors and other platforms.</summary>
    public static string? GetPlatformPath() => Device.Current.Platform switch
    {
        DevicePlatform.Android => "android",
        DevicePlatform.IOS => "ios",
        DevicePlatform.MacDesktop => "osx",
        DevicePlatform.WindowsDesktop => "win",
        DevicePlatform.Web => "webgl",
        _ => null,
    };

    public static string GetVersion() => "";

    public static void Test()
    {
    }
}
