using Game;

namespace ContentBuilder;

/// <summary>
/// The folders below the server root that the game addresses: the path part of the URLs that
/// <see cref="ConfigManager.GetRemoteUrl"/> and <see cref="GameConst.PackageUrl"/> give for each environment.
/// </summary>
internal static class ServerLayout
{
    public static readonly int[] Environments = [1, 2, 3, 4, 5];

    /// <summary>Distinct relative folders ("assets", "qm_devtest/android/1", ...) in environment order.</summary>
    public static List<string> Folders(BuildSettings settings, int mainVersion, IReadOnlyList<int> environments)
    {
        var saved = (BuildSettings.Current, GameConst.NET_ENV, ConfigManager.Instance.m_PkgVersion);
        var folders = new List<string>();
        try
        {
            BuildSettings.Current = settings;
            ConfigManager.Instance.m_PkgVersion = new VersionConfig { MainVersion = mainVersion };
            foreach (int env in environments)
            {
                GameConst.NET_ENV = env;
                Add(folders, ConfigManager.Instance.GetRemoteUrl(""));
                // The intranet also has a content folder of its own, which the remote file URLs do not use.
                if (env < 2) Add(folders, GameConst.PackageUrl + "/" + mainVersion + "/");
            }
        }
        finally
        {
            (BuildSettings.Current, GameConst.NET_ENV, ConfigManager.Instance.m_PkgVersion) = saved;
        }
        return folders;
    }

    private static void Add(List<string> folders, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) throw new InvalidDataException($"the server settings give no absolute URL: {url}");
        var path = Uri.UnescapeDataString(uri.AbsolutePath).Trim('/');
        var why = ManifestPathRule.Check(path, atDataRoot: false);
        if (why != null) throw new InvalidDataException($"the server folder {path} is refused: {why}");
        if (!folders.Contains(path)) folders.Add(path);
    }
}
