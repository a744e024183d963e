/*
 * Checks how the boot steps of Main turn switch files, scene values and the platform into the
 * static run modes of GameConst. Each test makes a world, puts files or folders in place, fills
 * the fields of a Main component and calls RunBootSteps by hand. The results are then read from
 * GameConst, from the component and, in the table test, from the log.
 */
using Engine;

namespace Game.Tests;

public class BootStepTests
{
    /// <summary>
    /// A null file text means that the file is not written, while LOG.txt counts by its presence
    /// alone. In the row "update -1 too" no ENV.txt exists and the default is 0, so the phone falls
    /// back to environment 3, and " -1 " turns off both update and bundle mode despite its spaces.
    /// </summary>
    public static IEnumerable<object?[]> Cases => new object?[][]
    {
        // case, ENV.txt, LOG.txt, UPDATE.txt, default env, force, test editor, lua path
        //   -> env, debug log, update mode, bundle mode, lua bundle mode
        ["phone env 0 falls back to 3", "0", false, null, 0, false, false, "", 3, false, true, true, true],
        ["desktop env -2 falls back to 1", "-2", false, null, 0, false, false, "", 1, true, false, false, true],
        ["env 4 with a line break", "4\n", false, null, 0, false, false, "", 4, false, true, true, true],
        ["env 2 logs without LOG.txt", "2", false, null, 0, false, false, "", 2, true, true, true, true],
        ["env 3 logs with LOG.txt", "3", true, null, 0, false, false, "", 3, true, true, true, true],
        ["unparsable env takes the default", "abc", false, null, 5, false, false, "", 5, false, true, true, true],
        ["update 0 turns the update off on a phone", null, false, "0", 0, false, false, "", 3, false, false, false, true],
        ["update -1 too", null, false, " -1 ", 0, false, false, "", 3, false, false, false, true],
        ["test editor wins over force and UPDATE.txt", null, false, "1", 0, true, true, "", 3, false, false, true, true],
        ["lua path forces loose sources", null, false, null, 0, false, true, "/src/lua", 3, false, false, true, false],
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Switch_files_and_scene_values_settle_the_run_modes(string name, string? env, bool log, string? update, int defaultEnv,
        bool force, bool testEditor, string luaPath, int wantEnv, bool wantDebug, bool wantUpdate, bool wantBundles, bool wantLuaBundle)
    {
        _ = name;
        // The row's name also picks the platform: a name that starts with "desktop" runs on Linux,
        // the others on Android.
        bool phone = !name.StartsWith("desktop");
        using var w = new GameWorld(phone ? DevicePlatform.Android : DevicePlatform.LinuxDesktop);
        // A bundle flag that the boot steps must set, not one that happens to be true.
        GameConst.AssetbundleMode = false;
        // The user folder must exist before the switch files can be written into it.
        Directory.CreateDirectory(GameConst.UserPath);
        if (env != null) File.WriteAllText(GameConst.UserPath + "/ENV.txt", env);
        if (log) File.WriteAllText(GameConst.UserPath + "/LOG.txt", "");
        if (update != null) File.WriteAllText(GameConst.UserPath + "/UPDATE.txt", update);

        var obj = new SceneObject("Main");
        // The object stays inactive, so that the fields are set before the boot steps read them
        // and the steps run just where the test calls them.
        obj.SetActive(false);
        var main = obj.AddComponent<Main>();
        main.m_DefaultEnv = defaultEnv;
        main.m_ForceUdpate = force;
        main.m_TestEditor = testEditor;
        main.m_LuaPath = luaPath;
        main.RunBootSteps();

        Assert.Equal(wantEnv, GameConst.NET_ENV);
        Assert.Equal(wantDebug, main.m_DebugLog);
        Assert.Equal(wantUpdate, GameConst.UpdateMode);
        Assert.Equal(wantBundles, GameConst.AssetbundleMode);
        Assert.Equal(wantLuaBundle, GameConst.LuaBundleMode);
        if (luaPath != "") Assert.Equal(luaPath, GameConst.LuaPath);
        // The filter on " = " picks the mode lines out of the log, so this also fails on a
        // missing, repeated or reordered line.
        Assert.Equal(
            [$"UpdateMode = {wantUpdate}", $"AssetbundleMode = {wantBundles}", "AssetbundleMixMode = False", $"LuaBundleMode = {wantLuaBundle}"],
            w.Logs.Select(l => l.text).Where(t => t.Contains(" = ")));
    }

    [Fact]
    public void Test_editor_uses_loose_sources_when_the_project_has_an_Assets_Lua_folder()
    {
        using var w = new GameWorld(DevicePlatform.WindowsEditor);
        // The folder is looked for below the working directory, so it has to exist before
        // RunBootSteps.
        Directory.CreateDirectory(Path.Combine(Device.Current.WorkingDirectory, "Assets/Lua"));
        var obj = new SceneObject("Main");
        obj.SetActive(false);
        var main = obj.AddComponent<Main>();
        main.m_TestEditor = true;
        main.RunBootSteps();
        Assert.False(GameConst.LuaBundleMode);
        Assert.False(GameConst.UpdateMode);
    }
}
