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
    /// <summary>
    /// Where the source was packed from, as its developer finds it ("content/lua/game/login.lua"), so that script
    /// errors name that file; null in packages that do not record it.
    /// </summary>
    public string? SourcePath;

    public LuaFileInfo(string name, string hash, int uncompressLength, byte[] compressData, string? sourcePath = null)
    {
        this.name = name;
        this.hash = hash;
        this.uncompressLength = uncompressLength;
        this.compressData = compressData;
        SourcePath = sourcePath;
    }
}
