namespace Game;

/// <summary>One packed Lua file of the resource manifest: the main package (flag 1) or a patch.</summary>
public sealed class LuaConfig
{
    /// <summary>File name in the Lua directory.</summary>
    public string name = "";
    /// <summary>Logical path; the entry's key.</summary>
    public string path = "";
    public string crc = "";
    /// <summary>1 for the main package in "luas", anything else for a patch in "luas/patch".</summary>
    public int flag;
    public long size;

    public bool IsMain => flag == 1;

    /// <summary>The file's path relative to a data root.</summary>
    public string GetFilePath() => (flag == 1 ? BundleConst.LuaPath : BundleConst.LuaPatchPath) + "/" + name;

    public override string ToString() => $"lua {path} -> {name} crc={crc} size={size} flag={flag}";
}
