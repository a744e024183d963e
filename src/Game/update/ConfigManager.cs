using System.Text.Json.Nodes;

namespace Game;

/// <summary>Holds every copy of the configuration documents: the package's, the installed one and the content server's.</summary>
public sealed partial class ConfigManager
{
    private static ConfigManager? s_instance;

    public static ConfigManager Instance => s_instance ??= new ConfigManager();

    /// <summary>The localised message table.</summary>
    public JsonObject? m_GjbData;
    public JsonObject? m_PkgInfo;
    public JsonObject? m_PkgConfig;
    public JsonObject? m_DataConfig;
    public JsonObject? m_RemoteInfo;
    public byte[]? m_OnlineUpdate;

    /// <summary>Forgets every document, for a fresh launch in tests.</summary>
    internal static void Reset() => s_instance = null;
}
