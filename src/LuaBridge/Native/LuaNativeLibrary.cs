using System.Reflection;
using System.Runtime.InteropServices;

namespace LuaBridge.Native;

/// <summary>Finds and loads the LuaJIT shared library once per process.</summary>
/// <remarks>
/// On Linux the library is opened with global symbols, so that the system's Lua C modules,
/// which are not linked against it, resolve their lua_* calls against this same interpreter.
/// </remarks>
public static partial class LuaNativeLibrary
{
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly object Gate = new();
    private static bool _installed;
    private static nint _handle;

    /// <summary>The loaded library handle (zero before the first interpreter is made).</summary>
    public static nint Handle => _handle;

    /// <summary>The file the library was loaded from, for diagnostics.</summary>
    public static string? LoadedFrom { get; private set; }

    /// <summary>How far from its library LuaJIT places machine code: half its jump range, less 2 MB.</summary>
    public static ulong MachineCodeReach => RuntimeInformation.ProcessArchitecture == Architecture.Arm64
        ? (1UL << 26) - (1UL << 21)
        : (1UL << 30) - (1UL << 21);

    /// <summary>
    /// Unmapped bytes within <see cref="MachineCodeReach"/> of the library on both sides, where LuaJIT can
    /// still place machine code; null before the library is loaded or where the address space cannot be read.
    /// </summary>
    public static ulong? FreeBytesWithinReach() =>
        _handle != 0 && NativeLibrary.TryGetExport(_handle, ProbeExport, out var at)
            ? LibraryPlacement.FreeBytesAround((ulong)at, MachineCodeReach)
            : null;

    // A function in the library's code, which is where LuaJIT measures the distance of machine code from.
    private const string ProbeExport = "luaL_newstate";

    internal static void Install()
    {
        lock (Gate)
        {
            if (_installed) return;
            _installed = true;
            NativeLibrary.SetDllImportResolver(typeof(LuaNativeLibrary).Assembly, Resolve);
        }
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LuaApi.Library) return 0;
        return Load();
    }

    /// <summary>Loads the library now; throws a DllNotFoundException naming every place tried.</summary>
    public static nint Load()
    {
        lock (Gate)
        {
            if (_handle != 0) return _handle;
            var tried = new List<string>();
            foreach (var candidate in Candidates())
            {
                tried.Add(candidate);
                var h = OpenOne(candidate);
                if (h != 0)
                {
                    _handle = h;
                    LoadedFrom = candidate;
                    return h;
                }
            }
            throw new DllNotFoundException(
                "LuaJIT 2.1 was not found; tried: " + string.Join(", ", tried) +
                ". On Debian install libluajit-5.1-2; on Windows put lua51.dll beside the executable or on PATH; " +
                "on macOS install libluajit-5.1.dylib.");
        }
    }

    private static IEnumerable<string> Candidates()
    {
        var env = Environment.GetEnvironmentVariable("LUABRIDGE_LUAJIT");
        if (!string.IsNullOrEmpty(env)) yield return env;
        if (OperatingSystem.IsWindows())
        {
            yield return Path.Combine(AppContext.BaseDirectory, "lua51.dll");
            yield return "lua51.dll";
            yield return "luajit.dll";
        }
        else if (OperatingSystem.IsMacOS())
        {
            foreach (var dir in new[] { AppContext.BaseDirectory, "/opt/homebrew/lib", "/usr/local/lib", "/opt/local/lib" })
            {
                yield return Path.Combine(dir, "libluajit-5.1.2.dylib");
                yield return Path.Combine(dir, "libluajit-5.1.dylib");
            }
            yield return "libluajit-5.1.dylib";
        }
        else
        {
            yield return Path.Combine(AppContext.BaseDirectory, "libluajit-5.1.so.2");
            yield return "libluajit-5.1.so.2";
            yield return "libluajit-5.1.so";
        }
    }

    private static nint OpenOne(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            if (path.Contains('/') && !File.Exists(path)) return 0;
            return LibraryPlacement.Open(() => DlOpen(path, RTLD_NOW | RTLD_GLOBAL), DlClose, ProbeExport, MachineCodeReach);
        }
        if (path.Contains(Path.DirectorySeparatorChar) && !File.Exists(path)) return 0;
        return NativeLibrary.TryLoad(path, out var h) ? h : 0;
    }

    private static nint DlOpen(string path, int flags)
    {
        try { return dlopen_libc(path, flags); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
        return dlopen_libdl(path, flags);
    }

    private static void DlClose(nint handle)
    {
        try { dlclose_libc(handle); }
        catch (EntryPointNotFoundException) { dlclose_libdl(handle); }
    }

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen_libc(string file, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "dlclose")]
    private static partial int dlclose_libc(nint handle);

    [LibraryImport("libdl.so.2", EntryPoint = "dlclose")]
    private static partial int dlclose_libdl(nint handle);

    [LibraryImport("libdl.so.2", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen_libdl(string file, int mode);

    /// <summary>The export of a C module's library, for opening it by its luaopen_ function.</summary>
    public static nint OpenModuleExport(string libraryPath, string export)
    {
        var h = OperatingSystem.IsLinux() ? DlOpen(libraryPath, RTLD_NOW | RTLD_GLOBAL) : NativeLibrary.Load(libraryPath);
        if (h == 0) throw new DllNotFoundException("cannot load the Lua module library " + libraryPath);
        if (!NativeLibrary.TryGetExport(h, export, out var fn))
            throw new EntryPointNotFoundException(export + " is not exported by " + libraryPath);
        return fn;
    }
}
