namespace Game;

/// <summary>Names of the resource layout, shared by the manifest, the update flow and the loaders.</summary>
public static class BundleConst
{
    public const string PkgFilePath = "_PkgFile";
    public const string gjbFile = "gjb.json";
    public const string configFile = "config.json";
    public const string infoFile = "info.json";
    public const string BundlePath = "bundles";
    public const string LuaPath = "luas";
    public const string FilePath = "files";
    public const string LuaPatchPath = "luas/patch";
    /// <summary>Largest hot-update download, in bytes, that starts without asking the user.</summary>
    public const int AUTO_DOWNLOAD_SIZE = 102400;
}
