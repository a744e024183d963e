using Engine;

namespace Game;

/// <summary>Single-file downloads for scripts, by the logical file paths of the manifest.</summary>
[LuaBridge.LuaExport]
public static class DownloadHelper
{
    /// <summary>True in the test environments (0 and 1), where files sit below the writable data directory by their logical paths.</summary>
    public static bool IsTest() => GameConst.NET_ENV is 0 or 1;

    /// <summary>Where a manifest file is on the device: below the writable data directory by its stored name with the update on (by its path in a test environment), else its stored path.</summary>
    public static string GetFilePath(string path)
    {
        if (!IsTest())
        {
            path = ConfigManager.Instance.GetFilePath(path);
            if (!GameConst.UpdateMode) return path;
        }
        return Util.PathCombine(GameConst.DataPath, path);
    }

    /// <summary>The same as GetFilePath.</summary>
    public static string GetPkgPath(string path) => GetFilePath(path);

    /// <summary>The file's size from the manifest; 0 when the manifest lacks it.</summary>
    public static float GetFileSize(string path) => ConfigManager.Instance.GetFileConfig(path)?.size ?? 0;

    /// <summary>The bytes of the file on the device: its size once complete, else its partial file's length, else 0.</summary>
    public static float GetDownloadedSize(string path)
    {
        var full = GetFilePath(path);
        if (File.Exists(full)) return GetFileSize(path);
        var temp = new FileInfo(full + DownloadFile.TEMP_EXT);
        return temp.Exists ? temp.Length : 0;
    }

    /// <summary>How much of the file is on the device, 0 to 1: 1 when complete or built in, at most 0.99 while partial.</summary>
    public static float GetFileProgress(string path)
    {
        var entry = ConfigManager.Instance.GetFileConfig(path);
        var full = GetFilePath(path);
        if (File.Exists(full) || entry?.restype == (int)ResFileType.BuildIn) return 1;
        var temp = new FileInfo(full + DownloadFile.TEMP_EXT);
        if (!temp.Exists) return 0;
        float size = entry?.size ?? 0;
        return size <= 0 ? 0 : MathF.Min(0.99f, temp.Length / size);
    }

    /// <summary>Stops the file's download and deletes the file, or else its partial file.</summary>
    public static void DeleteFile(string path)
    {
        StopDownload(path);
        var full = GetFilePath(path);
        try
        {
            if (File.Exists(full)) File.Delete(full);
            else if (File.Exists(full + DownloadFile.TEMP_EXT)) File.Delete(full + DownloadFile.TEMP_EXT);
        }
        catch (IOException e) { Log.Warning("DeleteFile {0}: {1}", path, e.Message); }
    }

    /// <summary>Downloads a manifest file from the content server to its place on the device; nil (logged) when the manifest lacks it. A download of the same address already known is given instead.</summary>
    public static DownloadFile? Download(string path, Action<long, long, object?>? progressFunc, Action<bool, string, object?>? completeFunc, object? data)
    {
        var entry = ConfigManager.Instance.GetFileConfig(path);
        if (entry == null)
        {
            Log.Error("no path config: " + path);
            return null;
        }
        return DownloadMgr.Instance.DownLoad(new DownloadInfo
        {
            url = ConfigManager.Instance.GetRemoteUrl(entry.name),
            savePath = GetFilePath(path),
            size = entry.size,
            crc = "",
            retry = 5,
            progressFunc = progressFunc,
            completeFunc = completeFunc,
            data = data,
        });
    }

    /// <summary>Downloads an address to a file of the given size; a download of the same address already known is given instead.</summary>
    public static DownloadFile DownloadUrl(string url, string savePath, long size, Action<long, long, object?>? progressFunc, Action<bool, string, object?>? completeFunc, object? data) =>
        DownloadMgr.Instance.DownLoad(new DownloadInfo
        {
            url = url,
            savePath = savePath,
            size = size,
            crc = "",
            retry = 5,
            progressFunc = progressFunc,
            completeFunc = completeFunc,
            data = data,
        });

    /// <summary>Stops and forgets the manifest file's download; the partial file stays.</summary>
    public static void StopDownload(string path)
    {
        var entry = ConfigManager.Instance.GetFileConfig(path);
        if (entry == null) return;
        var url = ConfigManager.Instance.GetRemoteUrl(entry.name);
        if (!string.IsNullOrEmpty(url)) DownloadMgr.Instance.Stop(url);
    }

    /// <summary>The same as StopDownload.</summary>
    public static void Release(string path) => StopDownload(path);
    /// <summary>Stops and forgets every download.</summary>
    public static void ReleaseAll() => DownloadMgr.Instance.Clear();
}
