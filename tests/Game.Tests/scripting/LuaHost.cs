using System.Text;
using Engine;
using LuaBridge;

namespace Game.Tests;

/// <summary>Starts the game's Lua host over one loose main chunk in the world's folder.</summary>
public static class LuaHost
{
    public static LuaState Start(GameWorld w, string main = "")
    {
        var dir = Path.Combine(w.Dir, "lua");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "main.lua"), main, Encoding.UTF8);
        GameConst.LuaBundleMode = false;
        GameConst.LuaPath = dir;
        var host = new SceneObject("LuaHost").AddComponent<LuaManager>();
        return host.luaState!;
    }

    /// <summary>Runs a chunk and fails the test with the Lua error when it fails.</summary>
    public static void Run(this LuaState lua, GameWorld w, string code)
    {
        int before = w.Logs.Count;
        bool ok = lua.DoString(code);
        Assert.True(ok, string.Join("\n", w.Logs.Skip(before).Select(l => l.text)));
    }
}
