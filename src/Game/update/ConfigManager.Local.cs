using System.Text;
using Engine;

namespace Game;

public sealed partial class ConfigManager
{
    private static string DataFile(string name) => GameConst.DataPath + "/" + name;

    /// <summary>
    /// Reads the installed copies. res.json and version.json are one record: when either is missing or does not
    /// parse, both are recreated from the package copies, so the version never claims a manifest that is not there.
    /// </summary>
    public void LoadDataConfigs()
    {
        Log.Info("[ConfigManager] LoadDataConfigs!");
        var res = ReadLocalRes();
        var version = ReadLocalVersion();
        if (res != null && version != null)
        {
            m_DataRes = res;
            m_DataRes.InitInfo();
            Log.Info("读取data path下的 res.json");
            m_DataVersion = version;
        }
        else
        {
            if (res != null || version != null) Log.Warning("local {0} is missing or unreadable; both version documents are recreated from the package", res == null ? "res.json" : "version.json");
            // The manifest goes first: version.json is written last, so it never claims what res.json lacks.
            m_DataRes = m_PkgRes;
            if (m_PkgRes != null) AtomicFile.Write(DataFile("res.json"), m_PkgRes.ToUtf8());
            Log.Info("初始化 data path下的 res.json");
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
            Log.Warning("local res.json unreadable ({0})", e.Message);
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
            Log.Warning("local version.json unreadable ({0})", e.Message);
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

    /// <summary>True when no installed version.json exists yet.</summary>
    public bool IsFirstInstall() => !File.Exists(DataFile("version.json"));

    /// <summary>A newer package installed over older local data.</summary>
    public bool IsOverallInstall()
    {
        Log.Info("IsOverallInstall == null? " + (m_DataRes == null ? "True" : "False"));
        return m_PkgVersion != null && m_PkgVersion.CompareVersion(m_DataVersion) > 0;
    }

    /// <summary>
    /// Records the remote version as installed: the manifest first, then the version, each through a temporary file.
    /// Only a complete pair is recorded; a write that fails is logged and leaves the installed version as it was.
    /// </summary>
    public void WriteVersion()
    {
        if (m_RemoteVersion == null || m_RemoteRes == null)
        {
            Log.Error("WriteVersion: the remote {0} is not known; the installed version stays", m_RemoteVersion == null ? "version.json" : "res.json");
            return;
        }
        try
        {
            AtomicFile.Write(DataFile("res.json"), m_RemoteRes.ToUtf8());
            AtomicFile.Write(DataFile("version.json"), Encoding.UTF8.GetBytes(m_RemoteVersion.SaveToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("WriteVersion failed, the installed version stays: " + e.Message);
            return;
        }
        m_DataVersion = m_RemoteVersion;
        m_DataRes = m_RemoteRes;
        if (GetConfig("fullpkg") == "0" && m_DataConfig != null)
        {
            m_DataConfig["fullpkg"] = "1";
            try
            {
                AtomicFile.Write(DataFile("config.json"), Encoding.UTF8.GetBytes(m_DataConfig.ToJsonString()));
                Log.Info("[ConfigManager] reset fullpkg flag to 1.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("writing config.json failed: " + e.Message);
            }
        }
        Log.Info("WriteVersion，update data path: res.json");
    }
}
