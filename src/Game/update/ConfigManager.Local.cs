using System.Text;
using Engine;

namespace Game;

public sealed partial class ConfigManager
{
    private static string DataFile(string name) => GameConst.DataPath + "/" + name;

    /// <summary>Reads the installed copies, recreating from the package copies any that are missing or do not parse.</summary>
    public void LoadDataConfigs()
    {
        Log.Info("[ConfigManager] LoadDataConfigs!");
        // The manifest goes first: version.json is written last, so it never claims what res.json lacks.
        m_DataRes = ReadLocalRes();
        if (m_DataRes != null)
        {
            m_DataRes.InitInfo();
            Log.Info("读取data path下的 res.json");
        }
        else
        {
            m_DataRes = m_PkgRes;
            if (m_PkgRes != null) AtomicFile.Write(DataFile("res.json"), m_PkgRes.ToUtf8());
            Log.Info("初始化 data path下的 res.json");
        }

        m_DataVersion = ReadLocalVersion();
        if (m_DataVersion == null)
        {
            m_DataVersion = m_PkgVersion;
            if (m_PkgVersion != null) AtomicFile.Write(DataFile("version.json"), Encoding.UTF8.GetBytes(m_PkgVersion.SaveToString()));
        }

        var configFile = DataFile("config.json");
        var local = ReadLocalText(configFile);
        m_DataConfig = local == null ? null : ParseObject(local);
        if (local != null && m_DataConfig == null) Log.Warning("local config.json does not parse; recreated from the package");
        if (m_DataConfig != null)
        {
            Log.Info("读取data path下的 config.json: " + local);
        }
        else
        {
            m_DataConfig = m_PkgConfig?.DeepClone().AsObject();
            var text = m_DataConfig?.ToJsonString() ?? "{}";
            AtomicFile.Write(configFile, Encoding.UTF8.GetBytes(text));
            Log.Info("初始化 data path下的 config.json： " + text);
        }
    }

    // A local copy that exists but does not parse is treated as missing, so it cannot break every later launch.
    private static ResConfig? ReadLocalRes()
    {
        var file = DataFile("res.json");
        if (!File.Exists(file)) return null;
        try { return ResConfig.LoadFromPath(file); }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Log.Warning("local res.json unreadable ({0}); recreated from the package", e.Message);
            return null;
        }
    }

    private static VersionConfig? ReadLocalVersion()
    {
        var file = DataFile("version.json");
        if (!File.Exists(file)) return null;
        try { return VersionConfig.LoadFromFile(file); }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Log.Warning("local version.json unreadable ({0}); recreated from the package", e.Message);
            return null;
        }
    }

    private static string? ReadLocalText(string file)
    {
        try { return File.Exists(file) ? File.ReadAllText(file) : null; }
        catch (IOException) { return null; }
    }

    /// <summary>Deletes the local version documents and forgets that the package copies were loaded.</summary>
    public void ClearConfig()
    {
        foreach (var name in new[] { "version.json", "res.json", "config.json" })
        {
            try { if (File.Exists(DataFile(name))) File.Delete(DataFile(name)); }
            catch (IOException e) { Log.Warning("ClearConfig {0}: {1}", name, e.Message); }
        }
        m_HasLoadPkgConfig = false;
    }

    public bool IsFirstInstall() => !File.Exists(DataFile("version.json"));

    /// <summary>A newer package installed over older local data.</summary>
    public bool IsOverallInstall()
    {
        Log.Info("IsOverallInstall == null? " + (m_DataRes == null ? "True" : "False"));
        return m_PkgVersion != null && m_PkgVersion.CompareVersion(m_DataVersion) > 0;
    }

    /// <summary>Records the remote version as installed: the manifest first, then the version, each through a temporary file.</summary>
    public void WriteVersion()
    {
        if (m_RemoteRes != null) AtomicFile.Write(DataFile("res.json"), m_RemoteRes.ToUtf8());
        if (m_RemoteVersion != null) AtomicFile.Write(DataFile("version.json"), Encoding.UTF8.GetBytes(m_RemoteVersion.SaveToString()));
        m_DataVersion = m_RemoteVersion;
        m_DataRes = m_RemoteRes;
        if (GetConfig("fullpkg") == "0" && m_DataConfig != null)
        {
            m_DataConfig["fullpkg"] = "1";
            AtomicFile.Write(DataFile("config.json"), Encoding.UTF8.GetBytes(m_DataConfig.ToJsonString()));
            Log.Info("[ConfigManager] reset fullpkg flag to 1.");
        }
        Log.Info("WriteVersion，update data path: res.json");
    }
}
