/*
 * Tests loading a map scene out of an asset bundle and handing it to a Lua callback. A test adds
 * its bundles with AddMap, calls Start and then LoadMap, and steps the world until the callback or
 * m_Map shows the result. A load that finishes after another map was requested drops its result.
 * The bundle is released once the scene is in, unless its manifest flag keeps it open.
 */
using System.Text;
using Engine;
using LuaBridge;

namespace Game.Tests.world;

public class MapManagerTests
{
    // The boot object lives through scene loads, as the start scene's does.
    private static void Start(BundleWorld w)
    {
        w.Install();
        w.RunInit();
        w.Manager.SceneObject.SurviveSceneLoads();
    }

    // A map bundle holding one scene whose root carries a Map with the given resource id.
    private static string AddMap(BundleWorld w, string bundle, int resId, int flag = 0)
    {
        // The bundle is registered with inPackage false and its file is written by hand below,
        // with a scene entry in it. The returned asset path is what LoadMap takes.
        w.Add(bundle, flag, ["map.scene"], inPackage: false);
        var path = BundleWorld.AssetOf(bundle, "map.scene");
        var scene = "{\"roots\": [{\"name\": \"" + bundle + "\", \"components\": [{\"type\": \"Game.Map\", \"fields\": {\"m_ResId\": " + resId + "}}]}]}";
        var writer = new BundleWriter();
        writer.Add(path, BundleEntryKind.Scene, Encoding.UTF8.GetBytes(scene));
        Directory.CreateDirectory(w.PackageBundles);
        writer.Save(w.PackageBundles + "/" + bundle);
        return path;
    }

    [Fact]
    public void A_map_loads_from_its_bundle_and_the_script_gets_it_with_its_value()
    {
        using var w = new BundleWorld();
        using var lua = new LuaState();
        Game.LuaGenerated.LuaBindings.Register(lua);
        var town = AddMap(w, "map_town", 7);
        Start(w);
        Assert.True(lua.DoString("function OnMap(map, data) got = map.m_ResId .. ':' .. data end"));

        MapManager.Instance.LoadMap(town, lua.GetFunction("OnMap"), "hello");
        // Loading goes on over later steps, so the wait ends on the global that the callback sets.
        w.RunUntil(() => lua["got"] != null);

        Assert.Equal("7:hello", lua["got"]);
        Assert.Equal(7, MapManager.Instance.m_Map!.m_ResId);
        Assert.Equal(town, MapManager.Instance.m_Target);
        // The bundle goes once the scene is in.
        Assert.False(w.Manager.m_AssetBundleInfos.ContainsKey("map_town"));
    }

    [Fact]
    public void Of_two_loads_in_one_frame_only_the_second_answers_and_the_first_releases_its_bundle()
    {
        using var w = new BundleWorld();
        var town = AddMap(w, "map_town", 1);
        var maze = AddMap(w, "map_maze", 2);
        Start(w);
        var answers = new List<int>();
        using var lua = new LuaState();
        Game.LuaGenerated.LuaBindings.Register(lua);
        Assert.True(lua.DoString("answers = {} function OnMap(map, data) answers[#answers + 1] = data .. '=' .. map.m_ResId end"));

        MapManager.Instance.LoadMap(town, lua.GetFunction("OnMap"), "first");
        MapManager.Instance.LoadMap(maze, lua.GetFunction("OnMap"), "second");
        // A fixed 30 steps, not a wait for the first answer, leaves time for an unwanted answer
        // from the first load to show up.
        w.Step(30);

        var got = (LuaTable)lua["answers"]!;
        Assert.Equal(1, got.Length);
        Assert.Equal("second=2", got[1]);
        // The first load ends with town while the target is already maze, so it logs the mismatch
        // and releases its bundle without answering.
        Assert.True(w.Logged("MapManager Load Error, target: " + maze + ", current: " + town, LogType.Error));
        Assert.False(w.Manager.m_AssetBundleInfos.ContainsKey("map_town"));
        Assert.Equal(2, MapManager.Instance.m_Map!.m_ResId);
    }

    [Fact]
    public void A_map_bundle_the_manifest_keeps_open_stays_open_after_the_load()
    {
        using var w = new BundleWorld();
        var town = AddMap(w, "map_town", 1, flag: AbConfig.AB_PERMANENT);
        Start(w);
        // The callback may be null, in which case m_Map signals the end of the load.
        MapManager.Instance.LoadMap(town, null, null);
        w.RunUntil(() => MapManager.Instance.m_Map != null);

        var record = w.Manager.m_AssetBundleInfos["map_town"];
        Assert.True(record.m_IsPermanent);
        Assert.False(w.Manager.UnloadAssetBundle(record, false));
    }

    [Fact]
    public void A_map_no_bundle_holds_answers_with_no_map_and_outside_bundle_mode_the_loaded_map_answers()
    {
        using var w = new BundleWorld();
        Start(w);
        using var lua = new LuaState();
        Game.LuaGenerated.LuaBindings.Register(lua);
        Assert.True(lua.DoString("function OnMap(map, data) answered = data; isnil = map == nil end"));

        // A failed load still answers the script, with a nil map and the value it passed in.
        MapManager.Instance.LoadMap("assets/_pkgres/nowhere/map.scene", lua.GetFunction("OnMap"), "x");
        w.Step(3);
        Assert.Equal("x", lua["answered"]);
        Assert.Equal(true, lua["isnil"]);

        GameConst.AssetbundleMode = false;
        new SceneObject("Here").AddComponent<Map>().m_ResId = 9;
        // Outside bundle mode the path doesn't pick the scene: the Map already present is the
        // answer, and the callback runs inside the call, with no step in between.
        MapManager.Instance.LoadMap("anything", lua.GetFunction("OnMap"), "y");
        Assert.Equal("y", lua["answered"]);
        Assert.Equal(9, MapManager.Instance.m_Map!.m_ResId);
    }
}
