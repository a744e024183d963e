namespace Game;

/// <summary>One plain file (video, audio, data) of the resource manifest.</summary>
public sealed class FileConfig
{
    /// <summary>Stored file name relative to the data root or the content folder.</summary>
    public string name = "";
    /// <summary>Logical path by which scripts ask for the file; the entry's key.</summary>
    public string path = "";
    public string crc = "";
    public long size;
    public int restype = (int)ResFileType.BuildIn;

    /// <summary>True when the entry belongs to the downloads of update type <paramref name="t"/>.</summary>
    public bool IsUpdateType(ResFileType t) => (int)t >= restype;

    public override string ToString() => $"file {path} -> {name} crc={crc} size={size} restype={restype}";
}
