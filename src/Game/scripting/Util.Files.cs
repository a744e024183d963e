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
    [LuaBridge.LuaHide]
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

    /// <summary>Sends a blocking GET to the address and reads its body; null, logged, when the request fails.</summary>
    public static byte[]? GetWebData(string url)
    {
        try
        {
            return GetWebData(new HttpRequestMessage(HttpMethod.Get, url));
        }
        catch (Exception e) when (IsRequestFailure(e))
        {
            Engine.Log.Error("GetWebData {0} failed: {1}", url, e.Message);
            return null;
        }
    }

    /// <summary>POSTs <paramref name="length"/> bytes of <paramref name="body"/> to the address and reads the answer as UTF-8; "", logged, when the request fails.</summary>
    public static string GetWebData(string url, byte[] body, int length)
    {
        try
        {
            return GetWebData(new HttpRequestMessage(HttpMethod.Post, url), body, length);
        }
        catch (Exception e) when (IsRequestFailure(e))
        {
            Engine.Log.Error("GetWebData {0} failed: {1}", url, e.Message);
            return "";
        }
    }

    // What a bad address, an unreachable server or a broken answer raises; anything else is a fault of ours.
    private static bool IsRequestFailure(Exception e) =>
        e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException or ArgumentException
            or NotSupportedException or IOException;

    /// <summary>Sends a blocking request and reads its body: up to the announced length, or to the end when none is given.</summary>
    [LuaBridge.LuaHide]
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
    [LuaBridge.LuaHide]
    public static string GetWebData(HttpRequestMessage request, byte[] body, int length)
    {
        request.Content = new ByteArrayContent(body ?? [], 0, Math.Clamp(length, 0, body?.Length ?? 0));
        using var response = s_blockingClient.Send(request);
        using var stream = response.Content.ReadAsStream();
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>The request ended without reaching the server, or the server answered with an error status.</summary>
    public static bool IsWebRequestError(WebRequest? request) =>
        request != null && request.Result is WebResult.ConnectionError or WebResult.ProtocolError;

    /// <summary>Kept for scripts that still call it; performs no call.</summary>
    public static object? CallMethod(string module, string function, params object?[] args) => null;
}
