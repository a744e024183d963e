/*
 * Builds the script bridge's folder paths from the device's data paths and holds three switches
 * that stay writable at run time.
 */
using Engine;

namespace Game;

/// <summary>Settings of the script bridge, computed when first used.</summary>
public static class LuaConst
{
    public static readonly string luaDir = Device.Current.AppDataPath + "/Lua";
    public static readonly string editorluaDir = Device.Current.AppDataPath + "/Editor";
    public static readonly string osDir = "Android";
    public static readonly string luaResDir = string.Format("{0}/{1}/Lua", Device.Current.PersistentDataPath, osDir);
    /// <summary>
    /// Must stay below luaResDir, because static initializers run in textual order.
    /// </summary>
    public static readonly string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = false;
    public static bool openLuaCJson = true;
    public static bool openLuaDebugger = false;
}
