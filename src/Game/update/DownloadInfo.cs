namespace Game;

/// <summary>What to download: source, destination, expected size and CRC-32, retry budget and the caller's callbacks.</summary>
[LuaBridge.LuaExport]
public sealed class DownloadInfo
{
    /// <summary>Expected CRC-32 as 8 lower-case hex digits; empty for no check.</summary>
    public string crc = "";
    public string savePath = "";
    public long size;
    public string url = "";
    public int retry = 5;
    /// <summary>Called with (bytes in the partial file, total size, data).</summary>
    public Action<long, long, object?>? progressFunc;
    /// <summary>Called with (success, error text, data).</summary>
    public Action<bool, string, object?>? completeFunc;
    public object? data;
}
