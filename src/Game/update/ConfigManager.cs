using System.Text.Json.Nodes;

namespace Game;

/// <summary>Holds every copy of the configuration documents: the package's, the installed one and the content server's.</summary>
[LuaBridge.LuaExport]
public sealed partial class ConfigManager
{
    private static ConfigManager? s_instance;

    static ConfigManager() => ProcessState.OnReset(() => s_instance = null);

    /// <summary>The one configuration holder, made on first use.</summary>
    public static ConfigManager Instance => s_instance ??= new ConfigManager();

    /// <summary>Package version; none if the package copy was unreadable.</summary>
    public VersionConfig? m_PkgVersion;
    /// <summary>Package manifest with its lookup tables; none if unreadable.</summary>
    public ResConfig? m_PkgRes;
    /// <summary>The package's built-in info document; none if missing or not a JSON object.</summary>
    public JsonObject? m_PkgInfo;
    /// <summary>The package's built-in configuration; none if missing or not a JSON object.</summary>
    public JsonObject? m_PkgConfig;
    /// <summary>The localised message table.</summary>
    public JsonObject? m_GjbData;
    /// <summary>Installed version (local copy).</summary>
    public VersionConfig? m_DataVersion;
    /// <summary>Installed manifest (local copy) with its lookup tables.</summary>
    public ResConfig? m_DataRes;
    /// <summary>The installed config.json, recreated from the package's when missing or unreadable.</summary>
    public JsonObject? m_DataConfig;
    /// <summary>The content server's version document, or none before it is known.</summary>
    public VersionConfig? m_RemoteVersion;
    /// <summary>The content server's manifest with its lookup tables.</summary>
    public ResConfig? m_RemoteRes;
    /// <summary>The content server's info document for the package language.</summary>
    public JsonObject? m_RemoteInfo;
    /// <summary>Body of the last online-update notice; none after a failed fetch.</summary>
    public byte[]? m_OnlineUpdate;

    /// <summary>The package's main version, which selects its folder on the content server.</summary>
    public int GetMainVersion() => m_PkgVersion?.MainVersion ?? 0;

    /// <summary>The content-server URL of a file: the intranet asset server below environment 2, else the main version's folder.</summary>
    public string GetRemoteUrl(string path)
    {
        if (GameConst.NET_ENV < 2) return BuildSettings.Current.Servers.IntranetAssetServer + path;
        return GameConst.PackageUrl + "/" + GetMainVersion() + "/" + path;
    }

}
