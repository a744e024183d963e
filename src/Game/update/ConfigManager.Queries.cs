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

    /// <summary>The stored download choice: 0 not chosen yet, 1 whole content, 2 basic content.</summary>
    public int GetDownloadMode() => Device.Current.Preferences.GetInt(DownloadChoiceKey, 0);

    public void SetDownloadMode(int mode)
    {
        Device.Current.Preferences.SetInt(DownloadChoiceKey, mode);
        Device.Current.Preferences.Save();
    }
}
