using System.Runtime.InteropServices;

namespace LuaBridge.Bench;

/// <summary>
/// Keeps NLua's Lua 5.4 library bound to its own symbols. LuaJIT is opened with global symbols, and
/// without this the 5.4 library's internal lua_* calls would bind to LuaJIT's functions of the same names.
/// </summary>
internal static partial class NLuaIsolation
{
    private const int RTLD_NOW = 2;
    private const int RTLD_DEEPBIND = 8;

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string file, int mode);

    public static void Preload()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier.StartsWith("linux-arm64") ? "linux-arm64" : "linux-x64", "native", "liblua54.so");
        if (File.Exists(path) && dlopen(path, RTLD_NOW | RTLD_DEEPBIND) == 0)
            throw new InvalidOperationException("cannot preload " + path);
    }
}
