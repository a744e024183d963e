/*
 * Runs the binding fuzzer over the test fixtures and checks the catalog of bound classes that it
 * works from. The constructor registers the generated bindings on a fresh interpreter, and Dispose
 * closes it and resets the static fields. The class belongs to the bound statics collection
 * because fuzzed setters write to fields shared by the process.
 */
namespace LuaBridge.Tests.Fuzzing;

[Collection(BoundStatics.Name)]
public sealed class BindingFuzzTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public BindingFuzzTests() => LuaGenerated.LuaBindings.Register(_f.Lua);

    public void Dispose()
    {
        _f.Dispose();
        // Fuzzed calls can leave any value in these statics, so they are put back for the next
        // test in the collection.
        UIAddBlock.Blocks = 0;
        Animal.Created = 0;
        Outside.Hook = null;
    }

    [Fact]
    public void Every_bound_member_fed_bad_values_ends_in_lua_errors_only()
    {
        // The paths choose whose members get called, and the samples give the instance members
        // something to be called on.
        string[] classes = ["Test.Holder", "Test.Calc", "Test.Animal", "Test.Dog", "Engine.SceneThing", "UIAddBlock"];
        var report = BindingFuzzer.Run(_f.Lua, classes, [new Holder(), new Dog("rex"), new Animal("cat"), new SceneThing("lamp")]);

        // An empty text means that no call raised an error value other than a string.
        Assert.Equal("", report.NonStringErrors);
        Assert.Equal("Engine.SceneThing=3,Test.Animal=3,Test.Dog=3,Test.Holder=3", report.ObjectsFound);
        // At least one call must fail and at least one must succeed; a run in which everything
        // failed would prove little.
        Assert.InRange(report.Failures, 1, report.Calls - 1);
        // After the bad input, an ordinary call must still work and the Lua stack must be back at
        // height 0, so no call left values behind.
        Assert.Equal(3.0, _f.Eval("Test.Calc.Add(1, 2)"));
        Assert.Equal(0, Native.LuaApi.lua_gettop(_f.Lua.Handle));
    }

    [Fact]
    public void The_catalog_lists_each_class_with_its_members_by_kind()
    {
        var holder = _f.Lua.BoundClasses.Single(c => c.Type == typeof(Holder));
        Assert.Equal("Test.Holder", holder.LuaPath);
        Assert.Contains("CallPoint", holder.Methods);
        Assert.Contains("CountTints", holder.StaticMethods);
        Assert.Contains("New", holder.StaticMethods);
        Assert.Contains("m_List", holder.Setters);
        Assert.Contains("m_List", holder.Getters);
        Assert.Contains("Made", holder.StaticSetters);
        Assert.DoesNotContain("Hidden", _f.Lua.BoundClasses.Single(c => c.Type == typeof(Animal)).Methods);

        using var catalog = _f.Lua.BindingCatalog();
        _f.Lua["catalog"] = catalog;
        // Checks from Lua that the entry holds the very class table and metatable that scripts
        // see, by identity, and that CallPoint comes first in its method list.
        Assert.Equal(new object?[] { true, true, "CallPoint" }, _f.Lua.DoStringResults("""
            for _, entry in ipairs(catalog) do
              if entry.path == 'Test.Holder' then
                return entry.class == Test.Holder, getmetatable(Test.Holder.New()) == entry.metatable, entry.methods[1]
              end
            end
            """));
    }
}
