/*
 * Loads a text asset through a BundleWorld with a Lua function as the callback. For a known path
 * the function must run once with the asset and the user value and then be released; for an
 * unknown one it is released without running.
 */
using Engine;
using LuaBridge;

namespace Game.Tests;

public class ScriptCallbackTests
{
    [Theory]
    [InlineData("assets/_pkgres/ui/a.txt", true)]
    [InlineData("assets/_pkgres/ui/missing.txt", false)]
    public void A_script_function_gets_the_asset_and_user_value_and_is_released(string path, bool known)
    {
        using var w = new BundleWorld();
        using var lua = new LuaState();
        w.Add("ui");
        w.Install();
        w.RunInit();
        Assert.True(lua.DoString("calls = 0 function OnAsset(a, d) calls = calls + 1 seen = d hasAsset = a ~= nil end"));
        var fn = lua.GetFunction("OnAsset")!;

        Assert.Equal(known, w.Manager.LoadAssetAsync(path, typeof(TextAsset), null, fn, "hello"));
        // Only a known path needs frames to finish; an unknown one has released the function by
        // the time the call returns.
        if (known) w.RunUntil(() => !fn.IsAlive);

        Assert.False(fn.IsAlive);
        Assert.Equal(known ? 1.0 : 0.0, Convert.ToDouble(lua["calls"]));
        if (known)
        {
            Assert.Equal("hello", lua["seen"]);
            Assert.Equal(true, lua["hasAsset"]);
        }
    }
}
