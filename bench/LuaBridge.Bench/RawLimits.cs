using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Bench;

/// <summary>The limits: a bare registered function, and a bare lua_pcall, through the raw API.</summary>
internal static unsafe class RawLimits
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BareAdd(nint L)
    {
        var a = lua_tonumber(L, 1);
        var b = lua_tonumber(L, 2);
        lua_pushnumber(L, a + b);
        return 1;
    }

    public static void RegisterBare(LuaState state)
    {
        var L = state.Handle;
        lua_pushcclosure(L, &BareAdd, 0);
        fixed (byte* name = "bare_add"u8) lua_setfield(L, LUA_GLOBALSINDEX, name);
    }

    /// <summary>Calls the global function by raw API n times with two numbers; returns the last result.</summary>
    public static double PCallLoop(LuaState state, int reference, int n)
    {
        var L = state.Handle;
        double r = 0;
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
            lua_pushnumber(L, i);
            lua_pushnumber(L, 2);
            lua_pcall(L, 2, 1, 0);
            r = lua_tonumber(L, -1);
            lua_settop(L, -2);
        }
        return r;
    }
}
