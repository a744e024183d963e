using Engine;

namespace Launcher;

/// <summary>The switch files a tester puts into the phone's user folder, written for a run that names its environment.</summary>
public static class SwitchFiles
{
    /// <summary>
    /// Writes ENV.txt with <paramref name="environment"/>; from environment 3 on also LOG.txt, so the log stays verbose
    /// there as it is below 3 by default.
    /// </summary>
    public static void WriteEnvironment(string userPath, int environment)
    {
        Directory.CreateDirectory(userPath);
        File.WriteAllText(Path.Combine(userPath, "ENV.txt"), environment.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        if (environment >= 3) File.WriteAllText(Path.Combine(userPath, "LOG.txt"), "");
        Log.Info("switch files: ENV.txt {0}{1} in {2}", environment, environment >= 3 ? " and LOG.txt" : "", userPath);
    }
}
