/*
 * Runs packed Lua scripts that fail on purpose and checks that the error text carries the script's
 * source path and line, both for a Lua error and for an exception thrown by a C# binding.
 * RunPacked packs two modules in memory, loads the bytes into a second store, may lay a patched
 * module over them, and calls one global through the host. It returns the one logged error once
 * the log and the error file are shown to hold the same text. The theory then takes that text
 * apart into message and traceback.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Tests;

/// <summary>Errors of packed scripts, and exceptions of bindings they call, name the source file and line in the log and the error file.</summary>
public class ScriptErrorTests
{
    private const string MainSource = """
        local login = require "game.login"
        function Init() login.fail() end
        function Main() login.hash() end
        """;

    private const string LoginSource = """
        local M = {}
        function M.fail()
          error("the login form has no name field")
        end
        function M.hash()
          local digest = Game.Util.md5file("/no/such/folder/save.dat")
          return digest
        end
        return M
        """;

    // The same module as a hot update ships it: two lines longer at the top.
    private const string PatchedLoginSource = "-- version 2\n\n" + LoginSource;

    /// <summary>Packs the sources as the content build does, starts the host on them and calls one global.</summary>
    private static string RunPacked(GameWorld w, string global, bool patched)
    {
        var package = new LuaScript();
        package.luaDict["main"] = LuaScript.MakeEntry("main", Encoding.UTF8.GetBytes(MainSource), "content/lua/main.lua");
        package.luaDict["game/login"] = LuaScript.MakeEntry("game/login", Encoding.UTF8.GetBytes(LoginSource), "content/lua/game/login.lua");
        // A second store takes the bytes, so the scripts go through packing and unpacking instead
        // of being read from the dictionary filled above.
        var store = new LuaScript();
        Assert.True(store.LoadFromFullBytes(package.GetEncryptByte()));
        // The patch must follow the full package, because it replaces the entry already stored for
        // game/login. The main module is not patched, so its expected line is the same in both
        // cases.
        if (patched)
            Assert.True(store.LoadFromSingleBytes(LuaScript.GetEncryptPatch(
                LuaScript.MakeEntry("game/login", Encoding.UTF8.GetBytes(PatchedLoginSource), "content/v2/lua/game/login.lua"))));
        LuaLoader.Store = store;
        GameConst.LuaBundleMode = true;
        var boot = new SceneObject("Main");
        var log = boot.AddComponent<LogManager>();
        var host = boot.AddComponent<LuaManager>();
        if (global == "Init") host.CallInit();
        else host.CallMain();
        // Single also fails when the same error is logged twice.
        var error = Assert.Single(w.Logs, l => l.type == LogType.Error).text;
        Assert.Equal(error + "\n", log.GetOriTodayLog());
        var file = Path.Combine(GameConst.LogPath, $"Error_{DateTime.Now:yyyy_MM_dd}.txt");
        // The property names of the JSON object are the Base64 of the UTF-8 error texts; the
        // values are not checked.
        var record = (JsonObject)JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal([error], record.Select(kv => Encoding.UTF8.GetString(Convert.FromBase64String(kv.Key))));
        return error;
    }

    [Theory]
    [InlineData("Init", false, "content/lua/game/login.lua:3: the login form has no name field", "content/lua/main.lua:2")]
    [InlineData("Init", true, "content/v2/lua/game/login.lua:5: the login form has no name field", "content/lua/main.lua:2")]
    [InlineData("Main", false, "content/lua/game/login.lua:6: System.IO.IOException: md5file() fail, error:", "content/lua/main.lua:3")]
    [InlineData("Main", true, "content/v2/lua/game/login.lua:8: System.IO.IOException: md5file() fail, error:", "content/lua/main.lua:3")]
    public void An_error_names_the_source_line_then_the_traceback_through_the_callers(string global, bool patched, string message, string caller)
    {
        using var w = new GameWorld();
        var error = RunPacked(w, global, patched);

        Assert.StartsWith(message, error);
        var at = error.IndexOf("\nstack traceback:\n", StringComparison.Ordinal);
        Assert.True(at > 0, error);
        var traceback = error[at..];
        // The text before the first ": " is path and line, such as content/lua/game/login.lua:3.
        // The colon before the line number has no space after it, so the cut does not fall there.
        Assert.Contains(message[..message.IndexOf(": ", StringComparison.Ordinal)] + ": in function", traceback);
        Assert.Contains(caller + ": in function", traceback);
    }
}
