using Engine;

namespace Game;

/// <summary>Single-file downloads for scripts, by the logical file paths of the manifest.</summary>
[LuaBridge.LuaExport]
public static class DownloadHelper
{
    public static bool IsTest() => GameConst.NET_ENV is 0 or 1;

    public static string GetFilePath(string path)
    {
        if (!IsTest())
        {
            path = ConfigManager.Instance.GetFilePath(path);
            if (!GameConst.UpdateMode) return path;
        }
        return Util.PathCombine(GameConst.DataPath, path);
    }

    public static string GetPkgPath(string path) => GetFilePath(path);

    public static float GetFileSize(string path) => ConfigManager.Instance.GetFileConfig(path)?.size ?? 0;

    public static float GetDownloadedSize(string path)
    {
        var full = GetFilePath(path);
        if (File.Exists(full)) return GetFileSize(path);
        var temp = new FileInfo(full + DownloadFile.TEMP_EXT);
        return temp.Exists ? temp.Length : 0;
    }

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

    public static void StopDownload(string path)
    {
        var entry = ConfigManager.Instance.GetFileConfig(path);
        if (entry == null) return;
        var url = ConfigManager.Instance.GetRemoteUrl(entry.name);
        if (!string.IsNullOrEmpty(url)) DownloadMgr.Instance.Stop(url);
    }

    public static void Release(string path) => StopDownload(path);
    public static void ReleaseAll() => DownloadMgr.Instance.Clear();
}
