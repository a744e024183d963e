/*
 * Starts a LuaManager on an empty main.lua and checks that a number where a Color belongs raises
 * an error that pcall can catch, after which the same state still accepts a proper list.
 */
using System.Text;
using Engine;

namespace Game.Tests;

public class BindingSafetyTests
{
    [Fact]
    public void A_colour_list_set_to_a_table_of_numbers_is_a_lua_error_and_the_host_goes_on()
    {
        using var w = new GameWorld();
        var dir = Path.Combine(w.Dir, "lua");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "main.lua"), "", Encoding.UTF8);
        // The mode and path must be set before LuaManager is added, as its state is used straight
        // after.
        GameConst.LuaBundleMode = false;
        GameConst.LuaPath = dir;
        var host = new SceneObject("Main").AddComponent<LuaManager>();
        var lua = host.luaState!;
        lua["colors"] = new SceneObject("Colors").AddComponent<ColorIndex>();

        var r = lua.DoStringResults("return pcall(function() colors.m_List = { 1 } end)");

        Assert.Equal(false, r[0]);
        Assert.Contains("table of Color elements expected, got number at [1]", (string)r[1]!);
        Assert.Equal(new object?[] { 1.0, 0.5 }, lua.DoStringResults("colors.m_List = { { r = 0.5 } } return #colors.m_List, colors.m_List[1].r"));
    }
}
