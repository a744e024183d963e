namespace Launcher;

/// <summary>Finds the repository the launcher runs from, and paths below it.</summary>
public static class Repository
{
    /// <summary>The folder holding settings/build.json: the option, GAME_ROOT, or the nearest parent of the program or the working directory.</summary>
    public static string FindRoot(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given);
        var env = Environment.GetEnvironmentVariable("GAME_ROOT");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "settings", "build.json"))) return d.FullName;
        }
        throw new DirectoryNotFoundException("cannot find the repository (settings/build.json); pass --root DIR or set GAME_ROOT");
    }

    /// <summary>A path of a profile made absolute against the repository; empty stays empty.</summary>
    public static string Resolve(string root, string path) =>
        string.IsNullOrEmpty(path) ? path : Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path)).Replace('\\', '/');
}
