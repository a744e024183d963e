/*
 * Works out once, when the class is first used, which directories may hold native Lua 5.1 modules,
 * and serves two callers from that list. FindCModule probes it for a single module's file, while
 * Apply writes it into an interpreter's package.cpath so that Lua's own require looks in the same
 * places. The list is static and shared by all interpreters, so a directory created or an
 * environment variable changed later is not noticed.
 */
using System.Runtime.InteropServices;

namespace LuaBridge;

/// <summary>Finds the system's Lua 5.1 C module directories and sets package.cpath to them.</summary>
public static class LuaModulePaths
{
    /// <summary>Existing directories that may hold Lua 5.1 C modules, most specific first.</summary>
    public static IReadOnlyList<string> CModuleDirectories { get; } = Find();

    private static List<string> Find()
    {
        var candidates = new List<string>();
        var env = Environment.GetEnvironmentVariable("LUABRIDGE_CPATH_DIR");
        if (!string.IsNullOrEmpty(env)) candidates.Add(env);
        candidates.Add(Path.Combine(AppContext.BaseDirectory, "lua"));
        if (OperatingSystem.IsLinux())
        {
            // An architecture outside this list yields no triplet and relies on the directory scan
            // below.
            var triplet = RuntimeInformation.OSArchitecture switch
            {
                Architecture.X64 => "x86_64-linux-gnu",
                Architecture.Arm64 => "aarch64-linux-gnu",
                Architecture.X86 => "i386-linux-gnu",
                Architecture.Arm => "arm-linux-gnueabihf",
                _ => "",
            };
            if (triplet != "") candidates.Add("/usr/lib/" + triplet + "/lua/5.1");
            // Any other multiarch directory present, in case the process architecture is not the host's.
            if (Directory.Exists("/usr/lib"))
                foreach (var d in Directory.EnumerateDirectories("/usr/lib", "*-linux-gnu*"))
                    candidates.Add(Path.Combine(d, "lua", "5.1"));
            candidates.Add("/usr/local/lib/lua/5.1");
            candidates.Add("/usr/lib64/lua/5.1");
            candidates.Add("/usr/lib/lua/5.1");
        }
        else if (OperatingSystem.IsMacOS())
        {
            candidates.Add("/opt/homebrew/lib/lua/5.1");
            candidates.Add("/usr/local/lib/lua/5.1");
        }
        var result = new List<string>();
        // Keeps the first occurrence, so candidate order stays the search priority. On x64 Linux
        // the triplet line and the scan can both add /usr/lib/x86_64-linux-gnu/lua/5.1; the second
        // is dropped.
        foreach (var c in candidates)
            if (Directory.Exists(c) && !result.Contains(c)) result.Add(c);
        return result;
    }

    private static string Extension => OperatingSystem.IsWindows() ? ".dll" : ".so";

    /// <summary>The file of a C module ("socket.core" → .../socket/core.so), or null when none is installed.</summary>
    public static string? FindCModule(string moduleName)
    {
        var rel = moduleName.Replace('.', Path.DirectorySeparatorChar) + Extension;
        foreach (var d in CModuleDirectories)
        {
            var f = Path.Combine(d, rel);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    internal static void Apply(LuaState state)
    {
        var parts = new List<string>();
        foreach (var d in CModuleDirectories) parts.Add(d.Replace('\\', '/') + "/?" + Extension);
        // The previous cpath goes last, so these directories win over Lua's defaults:
        // "/usr/lib/lua/5.1/?.so;" and then the old value.
        parts.Add(state.GetPackageString("cpath"u8));
        state.SetPackageString("cpath"u8, string.Join(";", parts));
    }
}
