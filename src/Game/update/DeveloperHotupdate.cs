using System.Diagnostics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// The desktop editor's script reload: it remembers when each Lua source of the loose tree last changed, and on
/// request has the scripts' global "Reimport" reload each module whose file is new or changed since.
/// </summary>
[LuaExport]
public static class DeveloperHotupdate
{
    /// <summary>Root of the Lua sources: the application data directory + "/Lua" unless the launcher points elsewhere.</summary>
    public static string? luaDir;
    /// <summary>Last seen modification time of each Lua file (file-time ticks), by full path.</summary>
    public static readonly Dictionary<string, long> fileModifyTimeDic = new(StringComparer.Ordinal);
    /// <summary><see cref="luaDir"/> with backslashes; the prefix stripped from full paths.</summary>
    public static string temp_lua_dir = "";

    static DeveloperHotupdate() => ProcessState.OnReset(() =>
    {
        luaDir = null;
        temp_lua_dir = "";
        fileModifyTimeDic.Clear();
    });

    private static string LuaDir()
    {
        luaDir ??= Device.Current.AppDataPath + "/Lua";
        temp_lua_dir = luaDir.Replace('/', '\\').TrimEnd('\\');
        return luaDir;
    }

    /// <summary>Takes the first snapshot; only while the game runs with a live interpreter.</summary>
    public static void StartHotupdate()
    {
        if (!Device.Current.IsPlaying || LuaManager.GetMainState() == null) return;
        Log.Info("Start Hotupdate");
        var watch = Stopwatch.StartNew();
        var list = new List<string>();
        GetNeedUpdateList(list);
        Log.Info("[InitllFileModifyTime] cost time:" + watch.Elapsed.TotalSeconds + "秒");
        if (list.Count == 0) Log.Info("Hotupdate Fail");
    }

    /// <summary>Has "Reimport" reload every module whose file is new or changed; a failed reload is passed on to the caller.</summary>
    public static void UpdateAllFileModify()
    {
        var watch = Stopwatch.StartNew();
        var changed = new List<string>();
        GetAllLuaFiles(LuaDir(), changed);
        if (changed.Count == 0) return;
        var lua = LuaManager.GetMainState();
        using var reimport = lua?.GetFunction("Reimport", quiet: true);
        if (reimport == null)
        {
            Log.Info("Hotupdate Fail");
            return;
        }
        foreach (var path in changed)
        {
            var module = ModuleName(path, '.');
            if (!reimport.Call(module))
            {
                Log.Error("Hotupdate Error");
                throw new InvalidOperationException("Reimport failed for " + module);
            }
        }
        Log.Info("Hotupdate Succ");
        Log.Info("[UpdateAllFileModify] cost time:" + watch.Elapsed.TotalSeconds + "秒");
    }

    /// <summary>Fills the list with the module paths ("a/b") of the files new or changed since the last scan, and records them.</summary>
    public static void GetNeedUpdateList(List<string> list)
    {
        var paths = new List<string>();
        GetAllLuaFiles(LuaDir(), paths);
        foreach (var p in paths) list.Add(ModuleName(p, '/'));
    }

    /// <summary>Appends the full path of each ".lua" file below the directory that is new or changed, and records its time.</summary>
    public static void GetAllLuaFiles(string dir, List<string> list)
    {
        if (!Directory.Exists(dir)) return;
        foreach (var sub in Directory.GetDirectories(dir).Order(StringComparer.Ordinal)) GetAllLuaFiles(sub, list);
        foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
        {
            if (!file.EndsWith(".lua", StringComparison.Ordinal)) continue;
            long time;
            try { time = File.GetLastWriteTimeUtc(file).ToFileTimeUtc(); }
            catch (IOException) { continue; }
            if (fileModifyTimeDic.TryGetValue(file, out long seen) && seen == time) continue;
            fileModifyTimeDic[file] = time;
            list.Add(file);
        }
    }

    /// <summary>
    /// The module of a full path: the Lua root and ".lua" removed, folders joined by <paramref name="separator"/>.
    /// Paths are read in backslash form, as the editor on Windows gives them, so forward slashes work the same.
    /// </summary>
    public static string ModuleName(string fullPath, char separator)
    {
        LuaDir();
        var p = fullPath.Replace('/', '\\');
        var prefix = temp_lua_dir + "\\";
        if (p.StartsWith(prefix, StringComparison.Ordinal)) p = p[prefix.Length..];
        if (p.EndsWith(".lua", StringComparison.Ordinal)) p = p[..^4];
        return p.Replace('\\', separator);
    }
}
