using LuaBridge.Native;

namespace LuaBridge.Modules;

/// <summary>Opens the native Lua modules the scripts rely on: the system's C modules and our own.</summary>
public static unsafe class LuaModules
{
    /// <summary>Places "cjson" and "cjson.safe" from lua-cjson in the loaded-modules table.</summary>
    public static bool OpenCJson(LuaState state)
    {
        var lib = Find(state, "cjson");
        if (lib == null) return false;
        return state.OpenLoaded("cjson", LuaNativeLibrary.OpenModuleExport(lib, "luaopen_cjson")) &
               state.OpenLoaded("cjson.safe", LuaNativeLibrary.OpenModuleExport(lib, "luaopen_cjson_safe"));
    }

    /// <summary>Registers "socket.core" and "mime.core" from lua-socket as preloaded modules.</summary>
    public static bool OpenSocket(LuaState state)
    {
        var socket = Find(state, "socket.core");
        var mime = Find(state, "mime.core");
        if (socket == null || mime == null) return false;
        state.RegisterPreload("socket.core", LuaNativeLibrary.OpenModuleExport(socket, "luaopen_socket_core"));
        state.RegisterPreload("mime.core", LuaNativeLibrary.OpenModuleExport(mime, "luaopen_mime_core"));
        return true;
    }

    /// <summary>Opens "lpeg" from lua-lpeg.</summary>
    public static bool OpenLpeg(LuaState state)
    {
        var lib = Find(state, "lpeg");
        return lib != null && state.OpenLoaded("lpeg", LuaNativeLibrary.OpenModuleExport(lib, "luaopen_lpeg"));
    }

    /// <summary>Opens "struct" (pack, unpack, size), written in C#.</summary>
    public static bool OpenStruct(LuaState state) => state.OpenLoaded("struct", &StructModule.Open);

    /// <summary>
    /// Opens the schema-driven protobuf modules "pb" and "protobuf.c", written in C# on Google.Protobuf, and makes the
    /// Lua module "protobuf" that wraps "protobuf.c" available to require.
    /// </summary>
    public static bool OpenProtobuf(LuaState state)
    {
        bool ok = state.OpenLoaded("pb", &Protobuf.PbModule.OpenPb) & state.OpenLoaded("protobuf.c", &Protobuf.PbModule.OpenProtobufC);
        state.AddEmbeddedPreload("protobuf", LuaRuntimeScripts.Read("protobuf.lua"));
        return ok;
    }

    /// <summary>Every module above; the ones whose system package is missing are logged and skipped.</summary>
    public static void OpenAll(LuaState state, bool socket = true, bool cjson = true)
    {
        OpenProtobuf(state);
        OpenStruct(state);
        OpenLpeg(state);
        if (socket) OpenSocket(state);
        if (cjson) OpenCJson(state);
    }

    private static string? Find(LuaState state, string module)
    {
        var path = LuaModulePaths.FindCModule(module);
        if (path == null)
            state.Report(LuaLogLevel.Error, $"the Lua C module '{module}' is not installed (looked in {string.Join(", ", LuaModulePaths.CModuleDirectories)})");
        return path;
    }
}
