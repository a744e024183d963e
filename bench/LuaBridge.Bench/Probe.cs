/*
 * Breaks the cost of crossing between Lua and C# into steps, printing nanoseconds per call to the
 * console. Run first times an addition called from Lua four ways, from the bare function to the
 * generated binding, then a Lua function called from C# with more of the bridge added. The global
 * bare_add must be registered in the state before Run. Environment variables switch the JIT
 * compiler off, log its traces or count its trace events.
 */
using LuaBridge;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Bench;

internal static unsafe class Probe
{
    public static void Run(LuaState lua, int n)
    {
        if (Environment.GetEnvironmentVariable("PROBE_JIT_OFF") == "1") lua.DoString("jit.off()");
        if (Environment.GetEnvironmentVariable("PROBE_JIT_V") is { } file)
            lua.DoString($"package.path = '/usr/share/luajit-2.1.0-beta3/?.lua;' .. package.path require('jit.v').on('{file}')");
        if (Environment.GetEnvironmentVariable("PROBE_JIT_COUNT") == "1")
            lua.DoString("jitcounts = {} jit.attach(function(what, tr, func, pc, otr, oex) local k = what .. ' ' .. tostring(otr) jitcounts[k] = (jitcounts[k] or 0) + 1 end, 'trace')");
        // S is a fresh table that bare_add never returns, so the error branch is tested but not
        // taken. The two wrappers differ in passing their arguments as varargs or as two fixed
        // ones.
        lua.DoString("""
            local S = {}
            local f = bare_add
            w_var = function(...) local r, e = f(...) if r == S then error(e, 2) end return r end
            w_fix = function(a, b) local r, e = f(a, b) if r == S then error(e, 2) end return r end
            """);
        foreach (var (name, setup) in new[] { ("bare", "local add = bare_add"), ("vararg wrapper", "local add = w_var"), ("fixed wrapper", "local add = w_fix"), ("generated", "local add = Bench.BenchApi.Add") })
        {
            var ns = Harness.Measure(() => lua.DoString($"{setup} for i = 1, {n} do add(i, 2) end"), n);
            Console.WriteLine($"{name,-20} {ns:F1} ns");
        }
        lua.DoString("function add2(a, b) return a + b end");
        using var fn = lua.GetFunction("add2")!;
        var r = fn.Reference;
        var L = lua.Handle;
        Console.WriteLine($"raw pcall            {Harness.Measure(() => RawLimits.PCallLoop(lua, r, n), n):F1} ns");
        // With the function and two arguments above it, the traceback handler sits at -4;
        // settop(0) then drops it with the result.
        Console.WriteLine($"raw pcall+traceback  {Harness.Measure(() => { for (var i = 0; i < n; i++) { lua.PushTracebackForProbe(); lua_rawgeti(L, LUA_REGISTRYINDEX, r); lua_pushnumber(L, i); lua_pushnumber(L, 2); lua_pcall(L, 2, 1, -4); lua_settop(L, 0); } }, n):F1} ns");
        Console.WriteLine($"raw pcall+enter      {Harness.Measure(() => { for (var i = 0; i < n; i++) { lua.Enter(); lua_rawgeti(L, LUA_REGISTRYINDEX, r); lua_pushnumber(L, i); lua_pushnumber(L, 2); lua_pcall(L, 2, 1, 0); lua_settop(L, 0); } }, n):F1} ns");
        Console.WriteLine($"Invoke               {Harness.Measure(() => { for (var i = 0; i < n; i++) fn.Invoke<double, double, double>(i, 2); }, n):F1} ns");
        // Printed before the last row is timed, so the counts leave out the Call loop.
        lua.DoString("if jitcounts then for k, v in pairs(jitcounts) do print(k, v) end end print(jit.status())");
        Console.WriteLine($"Call                 {Harness.Measure(() => { for (var i = 0; i < n; i++) fn.Call<double, double>(i, 2); }, n):F1} ns");
    }
}
