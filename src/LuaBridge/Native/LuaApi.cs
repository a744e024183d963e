/*
 * Binds the Lua C API to static methods and rebuilds in C# helpers that Lua's headers define as
 * macros. The static constructor registers LuaNativeLibrary's resolver, so the first import to be
 * bound loads the library through Load and later ones get the handle kept there. Interpreter state
 * lives behind the pointer L: callers push arguments on its stack, call, and read results back by
 * index. An interpreter begins with luaL_newstate and ends with lua_close, after which neither L
 * nor pointers obtained through it may be used.
 */
using System.Runtime.InteropServices;

namespace LuaBridge.Native;

/// <summary>The Lua 5.1 C API of LuaJIT, as raw imports.</summary>
/// <remarks>
/// Imports marked with SuppressGCTransition never allocate inside Lua, so they cannot run a
/// finalizer that calls back into managed code; everything that may allocate keeps the transition.
/// </remarks>
public static unsafe partial class LuaApi
{
    /// <summary>
    /// A key rather than a file name: LuaNativeLibrary.Resolve answers only to this name, then
    /// tries its own list of files.
    /// </summary>
    public const string Library = "luajit";

    /// <summary>
    /// Pseudo-indices are passed where a stack index is expected but name no stack slot. Their
    /// values belong to the 5.1 ABI and must match the loaded library.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>
    /// Results of lua_pcall, luaL_loadbuffer, lua_resume and lua_status. From LUA_ERRRUN upward the
    /// error value is left on top of the stack.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// Values for the what argument of lua_gc. LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB
    /// the remaining bytes, so 3 and 512 mean 3 * 1024 + 512 = 3584 bytes.
    /// </summary>
    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>
    /// An explicit static constructor runs before the first call to a method here, so the resolver
    /// is in place before the runtime looks for the library. Reading a constant does not trigger
    /// it.
    /// </summary>
    static LuaApi() => LuaNativeLibrary.Install();

    /// <summary>
    /// Upvalues count from 1 and sit just below the globals index: upvalue 1 is -10002 - 1 =
    /// -10003.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    [LibraryImport(Library)] public static partial nint luaL_newstate();
    [LibraryImport(Library)] public static partial void lua_close(nint L);
    [LibraryImport(Library)] public static partial void luaL_openlibs(nint L);

    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_remove(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_insert(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_replace(nint L, int idx);
    /// <summary>
    /// Pushing does not grow the stack by itself, so call this before pushing many values; 0 means
    /// that the room could not be made.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_checkstack(nint L, int extra);

    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumber(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial long lua_tointeger(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    /// <summary>May convert a number in place to a string, which allocates: keeps the GC transition.</summary>
    [LibraryImport(Library)] public static partial byte* lua_tolstring(nint L, int idx, out nuint len);
    [LibraryImport(Library), SuppressGCTransition] public static partial nuint lua_objlen(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial nint lua_tothread(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_topointer(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawequal(nint L, int a, int b);

    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushinteger(nint L, long n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);
    [LibraryImport(Library)] public static partial void lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Library)] public static partial void lua_pushstring(nint L, byte* s);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    /// <summary>
    /// Takes a plain address, such as the one LuaNativeLibrary.OpenModuleExport returns. The code
    /// behind it must stay valid as long as Lua can call the closure.
    /// </summary>
    [LibraryImport(Library)] public static partial void lua_pushcclosure(nint L, nint fn, int n);

    /// <summary>
    /// Unlike the raw variants, this can run metamethods and so raise a Lua error, which needs an
    /// enclosing protected call.
    /// </summary>
    [LibraryImport(Library)] public static partial void lua_gettable(nint L, int idx);
    [LibraryImport(Library)] public static partial void lua_getfield(nint L, int idx, byte* k);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawget(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawgeti(nint L, int idx, int n);
    [LibraryImport(Library)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Library)] public static partial void* lua_newuserdata(nint L, nuint size);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_getmetatable(nint L, int idx);
    [LibraryImport(Library)] public static partial void lua_settable(nint L, int idx);
    [LibraryImport(Library)] public static partial void lua_setfield(nint L, int idx, byte* k);
    [LibraryImport(Library)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawseti(nint L, int idx, int n);
    [LibraryImport(Library)] public static partial int lua_setmetatable(nint L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end. Do
    /// not call lua_tolstring on a numeric key during the walk: converting it in place breaks the
    /// next step.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_next(nint L, int idx);

    [LibraryImport(Library)] public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    [LibraryImport(Library)] public static partial int luaL_loadbuffer(nint L, byte* buff, nuint sz, byte* name);
    [LibraryImport(Library)] public static partial int lua_gc(nint L, int what, int data);
    [LibraryImport(Library)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Library)] public static partial void luaL_unref(nint L, int t, int r);
    /// <summary>
    /// The new thread is left on the stack of L and is subject to collection, so keep a reference
    /// to it while it is in use.
    /// </summary>
    [LibraryImport(Library)] public static partial nint lua_newthread(nint L);
    [LibraryImport(Library)] public static partial int lua_resume(nint L, int narg);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_status(nint L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_xmove(nint from, nint to, int n);

    /// <summary>
    /// A negative index to lua_settop names the new top: popping 2 passes -3, which makes the third
    /// value from the top the last one kept.
    /// </summary>
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);
    public static void lua_pushcfunction(nint L, delegate* unmanaged[Cdecl]<nint, int> fn) => lua_pushcclosure(L, fn, 0);
    /// <summary>
    /// LUA_TNONE (-1, no value at that index) and LUA_TNIL (0) are the only type codes not above
    /// zero, so one comparison covers both.
    /// </summary>
    public static bool lua_isnoneornil(nint L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    /// <summary>Pushes a UTF-8 literal such as <c>"name"u8</c>, whose bytes are followed by a zero in the image.</summary>
    public static void lua_pushliteral(nint L, ReadOnlySpan<byte> s)
    {
        // The length is passed explicitly, so the trailing zero is not counted. Lua copies the
        // bytes, so the pin need only last for the call.
        fixed (byte* p = s) lua_pushlstring(L, p, (nuint)s.Length);
    }

    public static void lua_getglobal(nint L, ReadOnlySpan<byte> nameZ)
    {
        // No length is passed: lua_getfield reads up to a zero byte, so nameZ must be followed by
        // one, as a u8 literal is. The value is pushed, nil if the global is absent.
        fixed (byte* p = nameZ) lua_getfield(L, LUA_GLOBALSINDEX, p);
    }
}
