/*
 * Supplies the bridge's embedded Lua sources and runs them while an interpreter is being
 * constructed, caching the bytes so that later interpreters skip the resource read.
 */
using System.Text;

namespace LuaBridge;

/// <summary>The bridge's own Lua code, embedded in the assembly.</summary>
internal static class LuaRuntimeScripts
{
    private static readonly Dictionary<string, byte[]> Cache = new();

    internal static byte[] Read(string name)
    {
        // The cache is shared by interpreters on different threads. Callers receive the cached
        // array itself and must not modify it.
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var b)) return b;
            b = Encoding.UTF8.GetBytes(LuaState.AssemblyResource(typeof(LuaRuntimeScripts).Assembly, "LuaBridge." + name));
            Cache[name] = b;
            return b;
        }
    }

    internal static void Open(LuaState state)
    {
        foreach (var name in new[] { "vector.lua", "frame.lua" })
            if (!state.DoFile(name, Read(name)))
                throw new LuaException("the bridge's script " + name + " failed to load");
        state.AddEmbeddedPreload("profiler", Read("profiler.lua"));
        state.OpenJitGuard(Read("jitguard.lua"), LuaJitErrors.McodeAllocationError);
    }
}
