namespace Game;

/// <summary>One Lua source (or script data file) of a package: its module name, digest and LZ4 block.</summary>
public struct LuaFileInfo
{
    /// <summary>Path below the source root with "/" separators and no extension.</summary>
    public string name;
    /// <summary>MD5 of the uncompressed source, 32 upper-case hex digits; carried, not verified.</summary>
    public string hash;
    public int uncompressLength;
    /// <summary>The source as one LZ4 block without a frame header.</summary>
    public byte[] compressData;

    public LuaFileInfo(string name, string hash, int uncompressLength, byte[] compressData)
    {
        this.name = name;
        this.hash = hash;
        this.uncompressLength = uncompressLength;
        this.compressData = compressData;
    }
}
