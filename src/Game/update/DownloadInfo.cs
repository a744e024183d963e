namespace Game;

/// <summary>What to download: source, destination, expected size and CRC-32, retry budget and the caller's callbacks.</summary>
[LuaBridge.LuaExport]
public sealed class DownloadInfo
{
    /// <summary>Expected CRC-32 as 8 lower-case hex digits; empty for no check.</summary>
    public string crc = "";
    /// <summary>The file the download ends in; it grows beside it as a temporary file and replaces it once whole and checked.</summary>
    public string savePath = "";
    /// <summary>The expected size in bytes; a download that ends at another size fails.</summary>
    public long size;
    /// <summary>Where the file is downloaded from.</summary>
    public string url = "";
    /// <summary>The retry budget: a failed download starts again while some of it is left; 5 by default.</summary>
    public int retry = 5;
    /// <summary>Called with (bytes in the partial file, total size, data).</summary>
    public Action<long, long, object?>? progressFunc;
    /// <summary>Called with (success, error text, data).</summary>
    public Action<bool, string, object?>? completeFunc;
    /// <summary>The caller's own value, handed back to the progress and complete callbacks.</summary>
    public object? data;
}
