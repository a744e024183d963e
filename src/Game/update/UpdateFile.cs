namespace Game;

/// <summary>One file to download: where from, where to, and what it must be.</summary>
public struct UpdateFile
{
    public string url;
    /// <summary>Absolute local path the file is saved to.</summary>
    public string path;
    public long size;
    /// <summary>Expected CRC-32 text; empty means not verified.</summary>
    public string crc;
    public int restype;

    public UpdateFile(string url, string path, long size, string crc, int restype)
    {
        this.url = url;
        this.path = path;
        this.size = size;
        this.crc = crc;
        this.restype = restype;
    }

    /// <summary>
    /// Bytes still to fetch. A partial file counts one byte more than the bare difference, so a complete
    /// partial file that has not been moved into place yet still shows as work to do.
    /// </summary>
    public readonly long GetDownloadSize()
    {
        if (File.Exists(path)) return 0;
        var temp = new FileInfo(path + ".temp");
        if (temp.Exists) return size - temp.Length + 1;
        return size;
    }

    public override readonly string ToString() => $"{url} -> {path} ({size} bytes, crc {crc})";
}
