using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>The C functions the bridge itself registers, and the failure protocol every registered function follows.</summary>
public static unsafe class LuaCallbacks
{
    /// <summary>
    /// A unique light userdata: a managed function that fails returns it followed by the message,
    /// and the Lua wrapper around the function raises the error. lua_error is never called from managed code.
    /// </summary>
    public static readonly void* Sentinel = NativeMemory.Alloc(1);

    /// <summary>
    /// Leaves the failure sentinel and the exception's text as the function's results: the message alone for a bad
    /// argument or a Lua error, which are the script's own, and the C# type before the message for anything else.
    /// </summary>
    public static int Fail(nint L, Exception e) => Fail(L, ErrorText(e));

    /// <summary>How an exception raised inside a call from Lua reads to the script.</summary>
    public static string ErrorText(Exception e) =>
        e is LuaArgumentException or LuaException ? e.Message : e.GetType().FullName + ": " + e.Message;

    /// <summary>Messages are cut to this many characters, so that pushing one can never fail.</summary>
    public const int MaxMessageLength = 16 * 1024;

    /// <summary>Leaves the failure sentinel and a message as the function's results.</summary>
    public static int Fail(nint L, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, Sentinel);
        LuaMarshal.PushString(L, message.Length <= MaxMessageLength ? message : message[..MaxMessageLength] + "...");
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int LogFromLua(nint L)
    {
        try
        {
            var level = (int)lua_tonumber(L, 1);
            var text = LuaMarshal.ToStringValue(L, 2) ?? "";
            LuaState.FromCallback(L).Report(level == 2 ? LuaLogLevel.Error : level == 1 ? LuaLogLevel.Warning : LuaLogLevel.Info, text);
        }
        catch (Exception e)
        {
            LuaLog.Raise(LuaLogLevel.Error, "log from Lua failed: " + e.Message);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CollectObject(nint L)
    {
        try
        {
            LuaState.FromCallback(L).ReleaseUserdata(L, 1);
        }
        catch (Exception e)
        {
            LuaLog.Raise(LuaLogLevel.Error, "releasing a script-held object failed: " + e.Message);
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ObjectToString(nint L)
    {
        try
        {
            var o = LuaObjectBox.Get(L, 1);
            LuaMarshal.PushString(L, o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ObjectEquals(nint L)
    {
        try
        {
            var a = LuaObjectBox.Get(L, 1);
            var b = LuaObjectBox.Get(L, 2);
            lua_pushboolean(L, a != null && (ReferenceEquals(a, b) || a.Equals(b)) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    /// <summary>package.loaders entry that asks the host's loader for a module's bytes.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int HostSearcher(nint L)
    {
        try
        {
            var state = LuaState.FromCallback(L);
            var name = LuaMarshal.ToStringValue(L, 1) ?? "";
            var loader = state.Loader;
            var pathName = name.Replace('.', '/');
            var bytes = loader?.Invoke(pathName);
            if (bytes == null)
            {
                LuaMarshal.PushString(L, "\n\tno source '" + pathName + "' from the host loader");
                return 1;
            }
            if (!state.LoadBuffer(bytes, "@" + state.HostSourcePath(pathName), out var err)) return Fail(L, "error loading module '" + name + "': " + err);
            return 1;
        }
        catch (Exception e)
        {
            return Fail(L, e);
        }
    }

    internal static string Utf8(byte* p, nuint len) => Encoding.UTF8.GetString(p, checked((int)len));
}
