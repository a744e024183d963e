using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>The block inside a full userdata that stands for a managed object: a tag and a GC handle.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaObjectBox
{
    /// <summary>Tells our userdata from other modules' (sockets, for one) of the same size.</summary>
    public const long Tag = 0x4C7542726964676L;

    public long Magic;
    public nint Handle;

    /// <summary>The managed object behind a userdata at that index, or null for anything else.</summary>
    public static object? Get(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return null;
        if (lua_objlen(L, idx) != (nuint)sizeof(LuaObjectBox)) return null;
        var box = (LuaObjectBox*)lua_touserdata(L, idx);
        if (box->Magic != Tag || box->Handle == 0) return null;
        return GCHandle.FromIntPtr(box->Handle).Target;
    }

    /// <summary>True when the value at that index is one of our object userdata.</summary>
    public static bool Is(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return false;
        if (lua_objlen(L, idx) != (nuint)sizeof(LuaObjectBox)) return false;
        return ((LuaObjectBox*)lua_touserdata(L, idx))->Magic == Tag;
    }
}
