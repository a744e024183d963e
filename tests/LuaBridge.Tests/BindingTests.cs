/*
 * Checks how C# members generated as Lua bindings behave when scripts use them: choice of
 * overload, conversion of arguments and results, errors, object identity and lifetime. Each test
 * runs a Lua snippet through the fixture and compares what comes back, or the C# state it left
 * behind. Lua numbers arrive as doubles, which is why whole numbers are expected as 3.0.
 */
namespace LuaBridge.Tests;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// some of them write static members of the bound classes.
/// </summary>
[Collection(Fuzzing.BoundStatics.Name)]
public sealed class BindingTests : IDisposable
{
    private readonly LuaFixture _f = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with its own Lua state, and
    /// the bindings must be registered in it before a script can name them.
    /// </summary>
    public BindingTests() => LuaGenerated.LuaBindings.Register(_f.Lua);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The argument count separates (1, 2) from the rest; among single arguments the Lua type
    /// decides. A Dog lands in the Animal overload, and a plain table in the one for object.
    /// </summary>
    [Theory]
    [InlineData("Test.Calc.Describe(3)", "int 3")]
    [InlineData("Test.Calc.Describe('x')", "string x")]
    [InlineData("Test.Calc.Describe(true)", "bool True")]
    [InlineData("Test.Calc.Describe(Test.Animal.New('rex'))", "animal rex")]
    [InlineData("Test.Calc.Describe(Test.Dog.New('fido'))", "animal fido")]
    [InlineData("Test.Calc.Describe(1, 2)", "two 3")]
    [InlineData("Test.Calc.Describe({})", "object")]
    public void Overloads_are_chosen_by_argument_count_and_lua_types(string call, string expected)
    {
        Assert.Equal(expected, _f.Eval(call));
    }

    [Fact]
    public void No_matching_overload_names_the_method_and_the_argument_types()
    {
        // pcall turns the error into results: false first, then the message.
        var r = _f.Lua.DoStringResults("return pcall(Test.Calc.Describe, 1, 'x')");
        Assert.Equal(false, r[0]);
        Assert.Contains("Test.Calc.Describe", (string)r[1]!);
        Assert.Contains("number, string", (string)r[1]!);
    }

    [Theory]
    [InlineData("pcall(Test.Calc.Add, 1, 'x')", "bad argument #2 to 'Test.Calc.Add' (number expected, got string)")]
    [InlineData("pcall(Test.Calc.Add, 1)", "bad argument #2 to 'Test.Calc.Add' (number expected, got no value)")]
    [InlineData("pcall(Test.Calc.ThingName, 5)", "bad argument #1 to 'Test.Calc.ThingName' (SceneThing expected, got number)")]
    public void Bad_arguments_give_a_lua_error_naming_the_method_and_the_argument(string call, string message)
    {
        // The locals cut pcall's results to two, and only the end of the message is compared, so a
        // script position may stand before it.
        var r = _f.Lua.DoStringResults("local ok, e = " + call + " return ok, e");
        Assert.Equal(false, r[0]);
        Assert.EndsWith(message, (string)r[1]!);
    }

    [Fact]
    public void Out_parameters_come_back_as_extra_results()
    {
        // The method's own result comes first and the out value after it. A failed parse still
        // yields its out value, 0, and not nil.
        Assert.Equal(new object?[] { true, 42.0 }, _f.Lua.DoStringResults("return Test.Calc.TryParse('42')"));
        Assert.Equal(new object?[] { false, 0.0 }, _f.Lua.DoStringResults("return Test.Calc.TryParse('nope')"));
    }

    [Fact]
    public void Ref_parameters_are_taken_and_given_back()
    {
        Assert.Equal(new object?[] { 2.0, 1.0 }, _f.Lua.DoStringResults("return Test.Calc.Swap(1, 2)"));
    }

    /// <summary>
    /// With nothing left to take, the array is empty and the sum is 0.
    /// </summary>
    [Theory]
    [InlineData("Test.Calc.Sum()", 0.0)]
    [InlineData("Test.Calc.Sum(1)", 1.0)]
    [InlineData("Test.Calc.Sum(1, 2, 3, 4)", 10.0)]
    public void Params_arrays_take_the_remaining_arguments(string call, double expected)
    {
        Assert.Equal(expected, _f.Eval(call));
    }

    [Fact]
    public void Byte_strings_keep_their_exact_length_and_embedded_zeros_both_ways()
    {
        // The Lua literal holds five bytes: a, zero, b, zero, zero. Text cut at the first zero
        // would have length 1.
        Assert.Equal(5.0, _f.Eval("Test.Calc.Length('a\\0b\\0\\0')"));
        Assert.Equal(true, _f.Eval("Test.Calc.Echo('a\\0b\\0\\0') == 'a\\0b\\0\\0'"));
        Assert.Equal(3.0, _f.Eval("#Test.Calc.Zeros(3)"));
        Assert.Equal(true, _f.Eval("Test.Calc.Zeros(2) == '\\0\\0'"));
        Assert.Equal(0.0, _f.Eval("#Test.Calc.Echo('')"));
    }

    [Fact]
    public void A_csharp_exception_is_seen_by_pcall_with_its_message()
    {
        var r = _f.Lua.DoStringResults("return pcall(Test.Calc.Throw, 'the disk is full')");
        Assert.Equal(false, r[0]);
        Assert.Contains("the disk is full", (string)r[1]!);
        // An ordinary call after the failure shows that the state is still usable.
        Assert.Equal(3.0, _f.Eval("Test.Calc.Add(1, 2)"));
    }

    [Fact]
    public void A_csharp_exception_unhandled_by_the_script_is_logged_with_the_script_position_and_its_csharp_type()
    {
        Assert.False(_f.Lua.DoString("local function f()\n  Test.Calc.Throw('bad state')\nend\nf()", "@game.lua"));
        var e = Assert.Single(_f.Errors);
        Assert.StartsWith("game.lua:2: System.InvalidOperationException: bad state\nstack traceback:", e);
        Assert.Contains("game.lua:4: in main chunk", e);
    }

    [Fact]
    public void A_bad_argument_reads_as_the_scripts_own_error_without_a_csharp_type()
    {
        var r = _f.Lua.DoStringResults("return pcall(Test.Calc.Add, 'one', 2)");
        Assert.Equal(false, r[0]);
        Assert.DoesNotContain("Exception", (string)r[1]!);
        Assert.Contains("Add", (string)r[1]!);
    }

    [Fact]
    public void Many_exceptions_in_a_loop_leave_the_interpreter_sound()
    {
        _f.Run("fails = 0 for i = 1, 2000 do if not pcall(Test.Calc.Throw, 'x' .. i) then fails = fails + 1 end end");
        Assert.Equal(2000.0, _f.Lua["fails"]);
        // An empty stack after 2000 caught exceptions shows that no failed call left a value
        // behind; even one slot per failure would add up here.
        Assert.Equal(0, Native.LuaApi.lua_gettop(_f.Lua.Handle));
    }

    [Fact]
    public void Constructors_instance_members_fields_and_properties_work()
    {
        // Legs goes from 4 to 5 by the script's assignment and to 7 by Grow(2). Reading the global
        // back as an Animal shows that the script worked on the C# object itself.
        _f.Run("a = Test.Animal.New('rex') ; a.Legs = a.Legs + 1 ; a.Name = a.Name .. '!' ; grown = a:Grow(2)");
        var a = Assert.IsType<Animal>(_f.Lua["a"]);
        Assert.Equal("rex!", a.Name);
        Assert.Equal(7, a.Legs);
        Assert.Equal(7.0, _f.Lua["grown"]);
        // Calling the class table constructs too, here without a name.
        Assert.Equal("nobody", _f.Eval("Test.Animal().Name"));
    }

    [Fact]
    public void A_write_only_property_can_be_set_but_not_read()
    {
        // Reading the property gives nil and raises no error; Knows proves that the write arrived.
        _f.Run("a = Test.Animal.New('x') ; a.Secret = 'open' ; knows = a:Knows('open') ; read = a.Secret");
        Assert.Equal(true, _f.Lua["knows"]);
        Assert.Null(_f.Lua["read"]);
    }

    [Fact]
    public void Setting_an_unknown_member_is_an_error()
    {
        // An assignment is a statement in Lua, so it needs a function round it for pcall to catch
        // its error.
        var r = _f.Lua.DoStringResults("return pcall(function() Test.Animal.New('x').Wings = 2 end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("Wings", (string)r[1]!);
    }

    [Fact]
    public void Static_fields_are_read_and_written_through_the_class_table()
    {
        _f.Run("Test.Animal.Created = 12 ; seen = Test.Animal.Created");
        Assert.Equal(12, Animal.Created);
        Assert.Equal(12.0, _f.Lua["seen"]);
        // The static outlives this test's Lua state, so it is put back for the tests that follow.
        Animal.Created = 0;
    }

    [Fact]
    public void An_object_sees_its_base_class_members_and_overrides_dispatch()
    {
        // Speak differs between Dog and Animal, Fetch is called on the Dog alone, and Legs and Add
        // are reached through the base class.
        Assert.Equal("woof", _f.Eval("Test.Dog.New('fido'):Speak()"));
        Assert.Equal("fido fetches", _f.Eval("Test.Dog.New('fido'):Fetch()"));
        Assert.Equal(4.0, _f.Eval("Test.Dog.New('fido').Legs"));
        Assert.Equal(5.0, _f.Eval("Test.Dog.New('fido'):Add(2, 3)"));
        Assert.Equal("...", _f.Eval("Test.Animal.New('cat'):Speak()"));
    }

    [Fact]
    public void The_same_object_is_the_same_lua_value_while_scripts_hold_it()
    {
        var thing = new SceneThing("a");
        _f.Lua["t1"] = thing;
        _f.Lua["t2"] = thing;
        Assert.Equal(true, _f.Eval("rawequal(t1, t2)"));
        // Two globals refer to the object, yet it is held once: the second assignment finds the
        // Lua value made by the first.
        Assert.Equal(1, _f.Lua.HeldObjectCount);
    }

    [Fact]
    public void Objects_are_let_go_when_scripts_drop_them()
    {
        _f.Run("for i = 1, 100 do local a = Test.Animal.New('x' .. i) end");
        // The loop's locals are garbage by now, but their release waits for the collector; without
        // forced collections the count would depend on its timing.
        _f.Lua.Collect();
        _f.Lua.Collect();
        Assert.Equal(0, _f.Lua.HeldObjectCount);
    }

    [Fact]
    public void A_hidden_member_is_not_bound()
    {
        // A missing member reads as nil, so nil here means that Hidden was left out of the
        // bindings.
        Assert.Null(_f.Eval("Test.Animal.New('x').Hidden"));
    }

    [Fact]
    public void Enums_are_tables_of_numbers_and_cross_as_numbers()
    {
        Assert.Equal(5.0, _f.Eval("Test.Mood.Angry"));
        Assert.Equal(0.0, _f.Eval("Test.Calc.Flip(Test.Mood.Angry)"));
    }

    [Fact]
    public void A_class_can_be_exported_as_a_global()
    {
        Assert.Equal(3.0, _f.Eval("UIAddBlock.Add(3)"));
        Assert.Equal(3.0, _f.Eval("UIAddBlock.Blocks"));
        // Blocks is static and keeps its sum; the check above for exactly 3 relies on starting
        // from 0.
        UIAddBlock.Blocks = 0;
    }

    [Fact]
    public void A_type_declared_elsewhere_is_exported_through_the_assembly_attribute()
    {
        Assert.Equal("lamp", _f.Eval("Engine.SceneThing.New('lamp').Name"));
        Assert.Equal(1.0, _f.Eval("Engine.SceneThing.New('lamp'):Poke()"));
    }

    [Fact]
    public void Csharp_null_is_nil_both_ways()
    {
        // The comparison is made inside Lua, so it tests what the script sees and not only what
        // Eval converts back.
        Assert.Equal(true, _f.Eval("Test.Calc.Thing('') == nil"));
        Assert.Equal(true, _f.Eval("Engine.SceneThing.New('x').Child == nil"));
        Assert.Null(_f.Eval("Test.Calc.Maybe(nil)"));
        Assert.Equal(4.0, _f.Eval("Test.Calc.Maybe(4)"));
    }

    [Fact]
    public void Vectors_and_quaternions_are_tables_with_the_math_library()
    {
        // Two separate tables are equal in Lua only through a metatable's __eq, so this also shows
        // that the result carries Vector3's metatable.
        Assert.Equal(true, _f.Eval("Test.Calc.Scale(Vector3.New(1, 2, 3), 2) == Vector3.New(2, 4, 6)"));
        Assert.Equal(6.0, _f.Eval("Test.Calc.Scale(Vector3.New(1, 2, 3), 2).z"));
        Assert.Equal(5.0, _f.Eval("(Test.Calc.Scale(Vector3.New(3, 4, 0), 1)):Magnitude()"));
        // The differences are compared with a tolerance because the two sides are computed
        // separately and may round differently.
        var r = _f.Lua.DoStringResults("local a, b = Test.Calc.Turn(90), Quaternion.Euler(0, 90, 0) return a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w");
        Assert.All(r, d => Assert.InRange((double)d!, -1e-6, 1e-6));
    }

    [Fact]
    public void A_declared_value_type_travels_as_a_table_both_ways()
    {
        // A plain table is enough as an argument, while the result comes back with Tint's
        // metatable. Blue doubles from 0.25 to 0.5 and alpha stays 1; five decimals are compared
        // to allow for rounding.
        _f.Run("c = Test.Calc.Brighter({ r = 0.1, g = 0.2, b = 0.25, a = 1 })");
        Assert.Equal(0.5, (double)_f.Eval("c.b")!, 5);
        Assert.Equal(1.0, _f.Eval("c.a"));
        Assert.Equal(true, _f.Eval("getmetatable(c) == Tint"));
        Assert.Equal(0.4, (double)_f.Eval("Test.Calc.Brighter(Tint.New(0.2, 0, 0, 1)).r")!, 5);
    }

    [Fact]
    public void A_value_type_with_nested_vectors_is_built_through_its_constructor()
    {
        // Size z doubles from 3 to 6 while the centre stays put, and the nested vector gets its
        // own metatable too.
        _f.Run("b = Test.Calc.Grow({ center = Vector3.New(1, 1, 1), size = Vector3.New(1, 2, 3) })");
        Assert.Equal(6.0, _f.Eval("b.size.z"));
        Assert.Equal(1.0, _f.Eval("b.center.x"));
        Assert.Equal(true, _f.Eval("getmetatable(b.size) == Vector3"));
    }

    [Fact]
    public void Arrays_and_lists_are_sequences()
    {
        // Sequences count from 1 in Lua: r[3] is the last of three, and index 2 gives the second
        // name.
        Assert.Equal(new object?[] { 3.0, 3.0 }, _f.Lua.DoStringResults("local r = Test.Calc.Range(3) return #r, r[3]"));
        Assert.Equal("b", _f.Eval("Test.Calc.Names()[2]"));
        Assert.Equal(6.0, _f.Eval("Test.Calc.SumList({1, 2, 3})"));
    }

    [Theory]
    [InlineData("Test.Calc.Greet()", "hi world")]
    [InlineData("Test.Calc.Greet('bob')", "hi bob")]
    [InlineData("Test.Calc.Greet('bob', 2)", "hi bobhi bob")]
    public void Optional_parameters_take_their_defaults(string call, string expected)
    {
        Assert.Equal(expected, _f.Eval(call));
    }

    [Fact]
    public void A_lua_function_becomes_a_delegate_for_a_bound_call()
    {
        // The first callback hands a number back to C#; the second returns nothing and is seen by
        // the global it sets.
        Assert.Equal(41.0, _f.Eval("Test.Calc.CallBack(function(x) return x * 2 end)"));
        _f.Run("Test.Calc.Later(function(s) got = s end)");
        Assert.Equal("called", _f.Lua["got"]);
    }

    [Fact]
    public void An_instance_method_called_with_a_dot_says_it_needs_an_object()
    {
        // With a dot no object is passed, so the message has to point to the colon.
        var r = _f.Lua.DoStringResults("return pcall(function() return Test.Dog.New('a').Fetch() end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("':'", (string)r[1]!);
    }

    /// <summary>
    /// Fill leaves two entries in a table that held four, so the old tail must be removed as well
    /// as the front overwritten. The table holding itself has to end in the depth error, since
    /// following it would never finish.
    /// </summary>
    [Theory]
    [InlineData("local d = Test.Calc.Doubled({ a = 1, b = 2 }) return d.a + d.b", "6")]
    [InlineData("local m = Test.Calc.NumberKeys() local n = 0 for _ in pairs(m) do n = n + 1 end return n, m[1]", "1,one")]
    [InlineData("local t = Test.Calc.Tagged({ name = 'x', list = { 1, 2, { deep = 'y' } }, empty = {} }) return t.tagged, t.name, t.list[3].deep, next(t.empty)", "True,x,y,")]
    [InlineData("local t = { 'old1', 'old2', 'old3', 'old4' } Test.Calc.Fill(t, 2) return #t, t[1], t[2], t[3]", "2,item1,item2,")]
    [InlineData("local t = { 1, 2, 3 } Test.Calc.Reverse(t) return t[1], t[3]", "3,1")]
    [InlineData("return pcall(Test.Calc.Doubled, { a = 'many' })", "False,bad argument #1 to 'Test.Calc.Doubled' (number expected, got string)")]
    [InlineData("local t = {} t.self = t return pcall(Test.Calc.Tagged, t)", "False,bad argument #1 to 'Test.Calc.Tagged' (table nested deeper than 64 levels, or holding itself)")]
    [InlineData("return pcall(Test.Calc.Tagged, { f = print })", "False,bad argument #1 to 'Test.Calc.Tagged' (a function has no JSON form)")]
    [InlineData("return pcall(Test.Calc.Tagged, { n = 0 / 0 })", "False,bad argument #1 to 'Test.Calc.Tagged' (JSON has no number NaN)")]
    public void Maps_and_json_objects_are_tables_and_a_filled_collection_reaches_the_callers_table(string chunk, string expected)
    {
        // Joining writes nil as nothing, so a trailing comma in an expected text means that the
        // last result was nil, as with t[3] after Fill.
        Assert.Equal(expected, string.Join(",", _f.Lua.DoStringResults(chunk)));
    }
}
