using System.Text;
using Engine;

namespace Game;

public static partial class Util
{
    private static readonly HttpClient s_blockingClient = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Answers whether the asset bundle manager lists an asset path; the manager sets it when it starts.
    /// Until then bundle mode knows no assets.
    /// </summary>
    public static Func<string, bool>? BundleAssetLister;

    /// <summary>The request address of a local file: package files on Android go as they are, everything else as "file://".</summary>
    public static string Path2Www(string path, bool inPackage) =>
        inPackage && Device.Current.Platform == DevicePlatform.Android ? path : "file://" + path;

    /// <summary>The whole text of a file, or null (with an error line) when it cannot be read.</summary>
    public static string? GetFileText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error("GetFileText {0} failed: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>Writes the whole text, creating the parent directory when missing.</summary>
    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, text);
    }

    /// <summary>Whether an asset exists: in bundle mode the bundle manager's list, otherwise a file below "Assets/_PkgRes".</summary>
    public static bool ExistFile(string assetPath)
    {
        if (GameConst.AssetbundleMode) return BundleAssetLister?.Invoke(assetPath) ?? false;
        return File.Exists(PathCombine(Device.Current.WorkingDirectory, GameConst.PkgResDir, assetPath));
    }

    /// <summary>Sends a blocking request and reads its body: up to the announced length, or to the end when none is given.</summary>
    public static byte[] GetWebData(HttpRequestMessage request)
    {
        using var response = s_blockingClient.Send(request, HttpCompletionOption.ResponseHeadersRead);
        using var stream = response.Content.ReadAsStream();
        long? announced = response.Content.Headers.ContentLength;
        if (announced is long length and >= 0 and <= int.MaxValue)
        {
            var buffer = new byte[length];
            int filled = 0;
            while (filled < buffer.Length)
            {
                int n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n <= 0) break;
                filled += n;
            }
            return filled == buffer.Length ? buffer : buffer.AsSpan(0, filled).ToArray();
        }
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Sends <paramref name="length"/> bytes of <paramref name="body"/> with a blocking request and reads the answer as UTF-8.</summary>
    public static string GetWebData(HttpRequestMessage request, byte[] body, int length)
    {
        request.Content = new ByteArrayContent(body, 0, Math.Clamp(length, 0, body.Length));
        using var response = s_blockingClient.Send(request);
        using var stream = response.Content.ReadAsStream();
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Kept for scripts that still call it; performs no call.</summary>
    public static object? CallMethod(string module, string function, params object?[] args) => null;
}
