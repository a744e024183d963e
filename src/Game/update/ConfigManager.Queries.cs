using Engine;

namespace Game;

public sealed partial class ConfigManager
{
    private const string DownloadChoiceKey = "StartDownloadChoiceKey";

    /// <summary>A string value of the local configuration; none when it is not loaded, lacks the key, or the value is no string.</summary>
    public string? GetConfig(string key) =>
        m_DataConfig != null && m_DataConfig[key] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>The installed version text, else the package's, else none.</summary>
    public string? GetCurrentVersion() => m_DataVersion?.Version ?? m_PkgVersion?.Version;

    /// <summary>The content server's version text, or none before it is known.</summary>
    public string? GetRemoteVersion() => m_RemoteVersion?.Version;

    /// <summary>The installed resource version, else the package's, else 0.</summary>
    public int GetResVersion() => m_DataVersion?.ResVersoin ?? m_PkgVersion?.ResVersoin ?? 0;

    /// <summary>The package page of the first remote entry for the channel; "" when there is none.</summary>
    public string GetPkgUrl(string channel)
    {
        if (m_RemoteVersion == null) return "";
        foreach (var p in m_RemoteVersion.PkgInfos) if (p.channel == channel) return p.pkg_url;
        return "";
    }

    /// <summary>True when the launch skips the hot update (the update mode is off).</summary>
    public bool JumpUpdate() => !GameConst.UpdateMode;

    private string LocalVersionText => m_DataVersion?.Version ?? "";

    /// <summary>True when the content server's review version is not newer than the installed one.</summary>
    public bool IsReviewVersion() => m_RemoteVersion != null && BundleHelper.CompareVersion(m_RemoteVersion.InnerVersion, LocalVersionText) <= 0;

    /// <summary>True when the installed version is at or below the content server's forced-update version.</summary>
    public bool IsForceUpdateVersion() => m_RemoteVersion != null && BundleHelper.CompareVersion(m_RemoteVersion.ForceVersion, LocalVersionText) >= 0;

    /// <summary>True when the installed version is at or below the content server's suggested-update version.</summary>
    public bool IsAltUpdateVersion() => m_RemoteVersion != null && BundleHelper.CompareVersion(m_RemoteVersion.AltVersion, LocalVersionText) >= 0;

    /// <summary>True when the update mode is on and the content is partial or older than the content server's.</summary>
    public bool NeedUpdateRes() =>
        GameConst.UpdateMode && (GetConfig("fullpkg") == "0" || (m_DataVersion?.ResVersoin ?? 0) < (m_RemoteVersion?.ResVersoin ?? 0));

    private ResConfig? LocalOrPackageRes => m_DataRes ?? m_PkgRes;

    /// <summary>The stored name of a logical file path, by the run mode.</summary>
    public string GetFilePath(string path)
    {
        if (GameConst.UpdateMode) return LocalOrPackageRes?.GetFilePath(path) ?? path;
        if (Device.Current.IsEditor) return BundleConst.PkgFilePath + "/" + path;
        return GameConst.ResPath + "/" + (m_PkgRes?.GetFilePath(path) ?? path);
    }

    /// <summary>The manifest entry of a file, from the installed manifest or else the package's; nil if unknown.</summary>
    public FileConfig? GetFileConfig(string path) => LocalOrPackageRes?.GetFileConfig(path);
    /// <summary>The bundle entries of the installed manifest, or else the package's; empty if neither is loaded.</summary>
    public List<BundleConfig> GetBundles() => LocalOrPackageRes?.bundles ?? new List<BundleConfig>();
    /// <summary>The Lua package entries of the installed manifest, or else the package's; empty if neither is loaded.</summary>
    public List<LuaConfig> GetLuas() => LocalOrPackageRes?.luas ?? new List<LuaConfig>();
    /// <summary>The package manifest's entry of a bundle by name; nil if unknown.</summary>
    public BundleConfig? GetPkgBundleConfig(string name) => m_PkgRes?.GetBundleConfig(name);

    /// <summary>The downloads for a file type, remote (or local) against local; none off mobile platforms.</summary>
    public List<UpdateFile>? GetUpdateFiles(ResFileType fileType)
    {
        if (!Device.Current.IsMobile) return null;
        var target = m_RemoteRes ?? m_DataRes;
        if (target == null || m_DataRes == null) return null;
        return new List<UpdateFile>(target.GetAllUpdateFiles(m_DataRes, fileType));
    }

    /// <summary>The info document as text: the package's while the update is off, else the content server's.</summary>
    public string? m_ServerInfo
    {
        get
        {
            if (!GameConst.UpdateMode)
            {
                Log.Info("[ConfigManager] get serverinfo -> m_PkgInfo");
                return m_PkgInfo?.ToJsonString();
            }
            Log.Info("[ConfigManager] get serverinfo -> m_RemoteInfo");
            return m_RemoteInfo?.ToJsonString();
        }
    }

    /// <summary>The stored download choice: 0 not chosen yet, 1 whole content, 2 basic content.</summary>
    public int GetDownloadMode() => Device.Current.Preferences.GetInt(DownloadChoiceKey, 0);

    /// <summary>Stores the download choice (1 whole content, 2 basic content) in the preferences.</summary>
    public void SetDownloadMode(int mode)
    {
        Device.Current.Preferences.SetInt(DownloadChoiceKey, mode);
        Device.Current.Preferences.Save();
    }
}
