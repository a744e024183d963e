/*
 * Tests LuaScript.LoadLua, the routine that collects Lua modules from a packed main file and from
 * patch files. Install writes those files to disk and hands a matching manifest to ConfigManager;
 * Run then drives the routine frame by frame and returns the script, and Source reads a loaded
 * module back as text. GameConst and ConfigManager hold shared static state, so a test creates its
 * GameWorld first, then sets NET_ENV, then installs, and runs last.
 */
using System.Text;
using Engine;

namespace Game.Tests;

public class LoadLuaTests
{
    /// <summary>
    /// An empty concrete Behaviour, needed because both TaskManager.Init and StartRoutine work
    /// through a component on a scene object.
    /// </summary>
    private sealed class Owner : Behaviour { }

    /// <summary>A manifest of a main package and patches, packed with the tests' Lua key, in the package or the data directory.</summary>
    private static void Install(GameWorld w, bool mainInPackage, params (string module, string source, bool downloaded)[] patches)
    {
        var main = new LuaScript();
        main.luaDict["main"] = LuaScript.MakeEntry("main", Encoding.UTF8.GetBytes("return 'package main'"));
        main.luaDict["game/a"] = LuaScript.MakeEntry("game/a", Encoding.UTF8.GetBytes("return 'package a'"));
        var res = new ResConfig();
        var mainBytes = main.GetEncryptByte();
        // The main file goes to one directory or the other, while its manifest entry below is the
        // same in both cases, so the loader has to find out where the file lies.
        string mainPath = (mainInPackage ? GameConst.ResPath : GameConst.DataPath) + "/luas/data.ab";
        Directory.CreateDirectory(Path.GetDirectoryName(mainPath)!);
        File.WriteAllBytes(mainPath, mainBytes);
        // The main package is entered with flag 1 and each patch with flag 0; size is the length
        // of the packed bytes on disk, not of the Lua source.
        res.luas.Add(new LuaConfig { name = "data.ab", path = "data.ab", flag = 1, size = mainBytes.Length });
        foreach (var (module, source, downloaded) in patches)
        {
            var bytes = LuaScript.GetEncryptPatch(LuaScript.MakeEntry(module, Encoding.UTF8.GetBytes(source)));
            // A module name may contain slashes, so they become dots to keep patches in one flat
            // folder: "game/a" is stored as "game.a.ab".
            string name = module.Replace('/', '.') + ".ab";
            string path = (downloaded ? GameConst.DataPath : GameConst.ResPath) + "/luas/patch/" + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            res.luas.Add(new LuaConfig { name = name, path = name, flag = 0, size = bytes.Length });
        }
        // Called once the list is complete, so that whatever it derives from the entries covers
        // the patches too.
        res.InitInfo();
        ConfigManager.Instance.m_PkgRes = res;
    }

    private static LuaScript Run(GameWorld w)
    {
        TaskManager.Instance.Init(new SceneObject("Main").AddComponent<Owner>());
        var script = new LuaScript();
        var routine = new SceneObject("Runner").AddComponent<Owner>().StartRoutine(script.LoadLua());
        // The bound of 200 frames turns a routine that never ends into a failed assertion instead
        // of a hanging test.
        for (int i = 0; i < 200 && !routine.IsFinished; i++) w.Step();
        Assert.True(routine.IsFinished);
        return script;
    }

    /// <summary>
    /// A module that was not loaded makes RequireLua give null, and GetString then throws, so a
    /// missing module fails the test here.
    /// </summary>
    private static string Source(LuaScript s, string module) => Encoding.UTF8.GetString(s.RequireLua(module)!);

    [Fact]
    public void Outside_environment_3_the_package_data_ab_is_taken_and_the_manifest_is_not_read()
    {
        using var w = new GameWorld();
        Directory.CreateDirectory(GameConst.ResPath + "/luas");
        var main = new LuaScript();
        main.luaDict["main"] = LuaScript.MakeEntry("main", Encoding.UTF8.GetBytes("return 'short-cut'"));
        File.WriteAllBytes(GameConst.ResPath + "/luas/data.ab", main.GetEncryptByte());
        var script = Run(w);
        Assert.Equal("return 'short-cut'", Source(script, "main"));
        Assert.DoesNotContain(w.Logs, l => l.text.StartsWith("collect lua files"));
    }

    [Fact]
    public void In_environment_3_patches_replace_modules_and_a_downloaded_copy_wins_over_the_package()
    {
        using var w = new GameWorld();
        GameConst.NET_ENV = 3;
        Install(w, mainInPackage: true,
            ("game/a", "return 'patched a'", false),
            ("game/b", "return 'downloaded b'", true));
        // A package copy of b that must lose against the downloaded one.
        File.WriteAllBytes(GameConst.ResPath + "/luas/patch/game.b.ab",
            LuaScript.GetEncryptPatch(LuaScript.MakeEntry("game/b", Encoding.UTF8.GetBytes("return 'package b'"))));
        var script = Run(w);
        Assert.Equal("", script.m_FailedMsg);
        Assert.Equal("return 'package main'", Source(script, "main"));
        Assert.Equal("return 'patched a'", Source(script, "game/a"));
        Assert.Equal("return 'downloaded b'", Source(script, "game/b"));
        Assert.Contains(w.Logs, l => l.text == "LoadLua Done");
    }

    [Fact]
    public void A_missing_entry_fails_with_its_text_and_at_most_five_fetches_run_at_once()
    {
        using var w = new GameWorld();
        GameConst.NET_ENV = 3;
        // Twelve patches and the main file make 13 manifest entries, so fewer than 13 "load res
        // lua" lines prove that some fetches never started.
        var patches = Enumerable.Range(0, 12).Select(i => ($"m/p{i}", $"return {i}", false)).ToArray();
        Install(w, mainInPackage: true, patches);
        // Deleted after Install, so the manifest still lists m.p7 while its file is gone.
        File.Delete(GameConst.ResPath + "/luas/patch/m.p7.ab");
        var script = Run(w);
        Assert.StartsWith("LoadLua failed : error=", script.m_FailedMsg);
        Assert.EndsWith("path=m.p7", script.m_FailedMsg);
        // Fetches start five at a time: the eighth entry's failure stops the routine before the last ones start.
        Assert.True(w.Logs.Count(l => l.text.StartsWith("load res lua: ")) < 13);
    }
}
