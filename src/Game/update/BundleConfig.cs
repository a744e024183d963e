namespace Game;

/// <summary>One asset bundle of the resource manifest.</summary>
public sealed class BundleConfig
{
    public int id;
    /// <summary>File name relative to the bundle directory; unique in the manifest.</summary>
    public string name = "";
    /// <summary>CRC-32 as 8 lower-case hex digits; empty means the download is not verified.</summary>
    public string crc = "";
    public int flag;
    public int restype = (int)ResFileType.BuildIn;
    public long size;
    /// <summary>Assets the bundle holds; each asset name is unique in the manifest.</summary>
    public List<string> assets = new();
    /// <summary>Bundles this one needs, as 1-based positions in the manifest's bundle array.</summary>
    public List<int> depends = new();

    /// <summary>
    /// False for an entry whose name may not become a file path. The manifest keeps it in its slot, so that the
    /// positions in "depends" stay as the server wrote them, but nothing looks it up, loads or downloads it.
    /// </summary>
    public bool IsUsable => ManifestPathRule.Check(name, atDataRoot: false) == null;

    /// <summary>True when the entry belongs to the downloads of update type <paramref name="t"/>.</summary>
    public bool IsUpdateType(ResFileType t) => (int)t >= restype;

    public override string ToString() => $"bundle {id} {name} crc={crc} size={size} restype={restype} assets={assets.Count} depends={depends.Count}";
}
