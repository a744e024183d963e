/*
 * Checks what scripts see of host objects that have been destroyed, as told by the
 * LuaHooks.IsAlive hook. The hook is static and is set once, before the first test of the class;
 * each test then gets its own interpreter with the generated bindings. Destruction is tried before
 * an object is pushed, before a method call on it, and before it is passed as an argument.
 */
namespace LuaBridge.Tests;

public sealed class LifetimeHookTests : IDisposable
{
    private readonly LuaFixture _f = new();

    static LifetimeHookTests()
    {
        // Only things marked destroyed read as gone, so tests running beside these are unaffected.
        LuaHooks.IsAlive = o => o is not SceneThing { Destroyed: true };
    }

    public LifetimeHookTests() => LuaGenerated.LuaBindings.Register(_f.Lua);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_destroyed_object_is_pushed_as_nil()
    {
        var t = new SceneThing("lamp") { Destroyed = true };
        // The object is already destroyed when it is pushed, so Lua gets a real nil and not a dead
        // wrapper.
        _f.Lua["lamp"] = t;
        Assert.Equal(true, _f.Eval("lamp == nil"));
    }

    [Fact]
    public void An_instance_call_on_an_object_destroyed_since_is_a_clear_missing_error()
    {
        var t = new SceneThing("lamp");
        _f.Lua["lamp"] = t;
        Assert.Equal(1.0, _f.Eval("lamp:Poke()"));
        // Lua still holds the object pushed while it was alive, so the check has to happen again
        // at the call.
        t.Destroyed = true;
        // pcall turns the error into the values false and message, which the test can then
        // inspect.
        var r = _f.Lua.DoStringResults("return pcall(function() return lamp:Poke() end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("missing", (string)r[1]!);
        Assert.Contains("destroyed", (string)r[1]!);
    }

    [Fact]
    public void A_destroyed_object_passed_as_an_argument_is_reported_missing()
    {
        var t = new SceneThing("lamp");
        _f.Lua["lamp"] = t;
        t.Destroyed = true;
        // Here the dead object is an argument of a static method, which is checked apart from the
        // receiver of a method call.
        var r = _f.Lua.DoStringResults("return pcall(Test.Calc.ThingName, lamp)");
        Assert.Equal(false, r[0]);
        Assert.Contains("missing", (string)r[1]!);
    }
}
