/*
 * Checks that an edited Lua file is reloaded by calling the Lua global Reimport with the module's
 * dotted name. Start prepares a Lua state and a watched folder, and points the static
 * DeveloperHotupdate.luaDir at it. StartHotupdate must run first to record the modify times; each
 * UpdateAllFileModify then compares the files with that record. The Lua table reloaded collects
 * the names, so the tests read the result back from Lua.
 */
using Engine;

namespace Game.Tests;

public class DeveloperHotupdateTests
{
    private static (LuaBridge.LuaState lua, string dir) Start(GameWorld w, string reimport)
    {
        var lua = LuaHost.Start(w, "reloaded = {}\n" + reimport);
        var dir = Path.Combine(w.Dir, "watched");
        Directory.CreateDirectory(Path.Combine(dir, "module"));
        File.WriteAllText(Path.Combine(dir, "top.lua"), "return 1");
        File.WriteAllText(Path.Combine(dir, "module", "sub.lua"), "return 2");
        // This file must be left out of the scan: the first test expects two recorded files,
        // top.lua and module/sub.lua.
        File.WriteAllText(Path.Combine(dir, "module", "readme.txt"), "not a script");
        DeveloperHotupdate.luaDir = dir;
        return (lua, dir);
    }

    /// <summary>
    /// An explicit time some seconds ahead differs from the recorded one even when the test runs
    /// within one step of the file system's clock.
    /// </summary>
    private static void Touch(string file, int seconds) => File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(seconds));

    [Fact]
    public void The_first_scan_records_every_file_and_an_edit_reimports_exactly_that_module_by_its_dotted_name()
    {
        using var w = new GameWorld();
        var (lua, dir) = Start(w, "function Reimport(name) reloaded[#reloaded + 1] = name end");
        LuaHelper.StartHotupdate();
        Assert.True(w.Logged("Start Hotupdate"));
        Assert.True(w.LoggedStart("[InitllFileModifyTime] cost time:"));
        Assert.Equal(2, DeveloperHotupdate.fileModifyTimeDic.Count);
        LuaHelper.UpdateAllFileModify();
        Assert.Equal(0.0, lua.DoStringResults("return #reloaded")[0]);

        Touch(Path.Combine(dir, "module", "sub.lua"), 5);
        LuaHelper.UpdateAllFileModify();
        Assert.Equal(["module.sub"], lua.DoStringResults("return unpack(reloaded)"));
        Assert.True(w.Logged("Hotupdate Succ"));
        Assert.True(w.LoggedStart("[UpdateAllFileModify] cost time:"));

        // A file with no recorded time counts as changed. That module.sub is not listed again
        // shows that the previous pass stored its new time.
        File.WriteAllText(Path.Combine(dir, "module", "fresh.lua"), "return 3");
        LuaHelper.UpdateAllFileModify();
        Assert.Equal(["module.sub", "module.fresh"], lua.DoStringResults("return unpack(reloaded)"));
    }

    [Fact]
    public void Without_Reimport_or_files_the_reload_fails_with_its_log_line_and_a_failing_Reimport_reaches_the_caller()
    {
        using var w = new GameWorld();
        var (_, dir) = Start(w, "");
        DeveloperHotupdate.luaDir = Path.Combine(w.Dir, "empty");
        LuaHelper.StartHotupdate();
        Assert.True(w.Logged("Hotupdate Fail"));
        DeveloperHotupdate.luaDir = dir;
        LuaHelper.UpdateAllFileModify();
        // The first failure came from a folder without files, the second from a folder with files
        // but no Reimport to call.
        Assert.Equal(2, w.Logs.Count(l => l.text == "Hotupdate Fail"));

        var lua = LuaManager.GetMainState()!;
        lua.DoString("function Reimport(name) error('cannot reload ' .. name) end");
        Touch(Path.Combine(dir, "top.lua"), 9);
        // Calling through pcall makes Lua the caller: an error that gets through appears as false
        // in the first result.
        var failed = lua.DoStringResults("return pcall(Game.LuaHelper.UpdateAllFileModify)");
        Assert.Equal(false, failed[0]);
        Assert.True(w.Logged("Hotupdate Error"));
    }

    [Theory]
    [InlineData("C:/game/Assets/Lua", @"C:\game\Assets\Lua\module\sub.lua", "module.sub", "module/sub")]
    [InlineData("/home/dev/game/content/lua", "/home/dev/game/content/lua/module/sub.lua", "module.sub", "module/sub")]
    [InlineData("/home/dev/game/content/lua/", "/home/dev/game/content/lua/top.lua", "top", "top")]
    public void Module_names_come_out_the_same_from_backslash_and_slash_paths(string root, string path, string dotted, string slashed)
    {
        using var w = new GameWorld();
        DeveloperHotupdate.luaDir = root;
        // The root, its trailing slash if it has one, and the extension are dropped, and the
        // remaining folders are joined with the given separator.
        Assert.Equal(dotted, DeveloperHotupdate.ModuleName(path, '.'));
        Assert.Equal(slashed, DeveloperHotupdate.ModuleName(path, '/'));
    }
}
