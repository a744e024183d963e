namespace Game;

/// <summary>What the manifest says about one bundle, with its file locations worked out once.</summary>
public sealed class AbConfig
{
    public const int AB_PRELOAD = 1;
    public const int AB_PERMANENT = 2;
    public const int AB_REMOTE = 4;

    public int m_Flag;
    public long m_Size;
    public string m_Key = "";
    public string m_Name = "";
    public string m_CRC = "";
    public int m_ResType;
    public string[] m_Depends = [];
    public string[] m_Dependents = [];
    public bool m_CheckedPath;
    public bool m_InPackage;

    private string? _dataPath;
    private string? _packagePath;

    public bool IsPermanent => (m_Flag & AB_PERMANENT) != 0;

    /// <summary>The downloaded copy's place in the writable resource directory.</summary>
    public string DataPath => _dataPath ??= string.Format("{0}/{1}/{2}", GameConst.DataPath, BundleConst.BundlePath, m_Name);

    /// <summary>The copy shipped in the read-only package data directory.</summary>
    public string PackagePath => _packagePath ??= string.Format("{0}{1}/{2}/{3}", "", GameConst.ResPath, BundleConst.BundlePath, m_Name);

    /// <summary>True when no downloaded copy exists; asked of the disk once until <see cref="ReCheck"/>.</summary>
    public bool InPackage
    {
        get
        {
            if (!m_CheckedPath)
            {
                m_InPackage = !File.Exists(DataPath);
                m_CheckedPath = true;
            }
            return m_InPackage;
        }
    }

    /// <summary>A downloaded copy exists, or the package manifest ships the bundle.</summary>
    public bool HasExist => !InPackage || ConfigManager.Instance.m_PkgRes?.GetBundleConfig(m_Name) != null;

    public void ReCheck() => m_CheckedPath = false;
}
