/*
 * Checks that values of the wrong type or size, passed between scripts and generated bindings,
 * surface as Lua errors or defaults and leave the interpreter usable. The constructor registers
 * the bindings and publishes a Holder as the global o, which the chunks assign to and call. Fails
 * runs a chunk under pcall, requires an error, proves that a binding still works and returns the
 * message for the test to compare. Other tests cover valid values, callbacks, large strings and
 * endless recursion.
 */
namespace LuaBridge.Tests;

/// <summary>Values of the wrong shape from scripts end as Lua errors; the interpreter stays usable.</summary>
public sealed class MarshalSafetyTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public MarshalSafetyTests()
    {
        LuaGenerated.LuaBindings.Register(_f.Lua);
        _f.Lua["o"] = new Holder();
    }

    public void Dispose() => _f.Dispose();

    private string Fails(string chunk)
    {
        // A chunk that raises nothing makes pcall return true, and one that does not compile never
        // reaches pcall, so both fail the check below instead of passing as the expected error.
        var r = _f.Lua.DoStringResults("return pcall(function() " + chunk + " end)");
        Assert.True(r.Length == 2 && Equals(r[0], false), "expected a Lua error from: " + chunk + "; log: " + string.Join("\n", _f.Logs.Select(l => l.Text)));
        // A normal binding call straight after the error would show a state left damaged by the
        // failed conversion.
        Assert.Equal(3.0, _f.Eval("Test.Calc.Add(1, 2)"));
        return (string)r[1]!;
    }

    [Theory]
    [InlineData("o.m_List = { 1 }", "table of Tint elements expected, got number at [1]")]
    [InlineData("o.m_List = { { r = 1 }, 'red' }", "table of Tint elements expected, got string at [2]")]
    [InlineData("o.Tints = { true }", "table of Tint elements expected, got boolean at [1]")]
    [InlineData("o.Points = { 1, 2, 3 }", "table of Vector3 elements expected, got number at [1]")]
    [InlineData("o.Turns = { 'q' }", "table of Quaternion elements expected, got string at [1]")]
    [InlineData("o.Boxes = { 7 }", "table of Box elements expected, got number at [1]")]
    [InlineData("o.Numbers = { 1, 'two' }", "table of number elements expected, got string at [2]")]
    [InlineData("o.Flags = { 1 }", "table of boolean elements expected, got number at [1]")]
    [InlineData("o.Words = { {} }", "table of string elements expected, got table at [1]")]
    [InlineData("o.Moods = { 'Calm' }", "table of Mood elements expected, got string at [1]")]
    [InlineData("o.Animals = { 1 }", "table of Animal elements expected, got number at [1]")]
    [InlineData("o.Names = { print }", "table of string elements expected, got function at [1]")]
    [InlineData("Test.Holder.CountTints({ r = 1 }, 2)", "bad argument #2 to 'Test.Holder.CountTints' (Tint expected, got number)")]
    [InlineData("Test.Holder.CountPoints('p')", "bad argument #1 to 'Test.Holder.CountPoints' (Vector3 expected, got string)")]
    public void A_table_with_elements_of_the_wrong_type_is_an_argument_error(string chunk, string message)
    {
        // Messages give the Lua index of the offending element, counted from 1. For params methods
        // the position is that of the argument: CountTints({ r = 1 }, 2) accepts the first and
        // blames #2.
        Assert.Contains(message, Fails(chunk));
    }

    [Fact]
    public void Good_elements_still_cross_both_ways()
    {
        _f.Run("o.m_List = { { r = 1, g = 0.5 }, { b = 1, a = 1 } } o.Points = { Vector3.New(1, 2, 3) } o.Numbers = { 4, 5 }");
        // The global gives back the managed object itself, so fields set by the script can be read
        // here directly. Lua index 1 is index 0 on this side.
        var holder = (Holder)_f.Lua["o"]!;
        Assert.Equal(0.5f, holder.m_List[0].g);
        Assert.Equal(1f, holder.m_List[1].b);
        Assert.Equal(3f, holder.Points[0].Z);
        Assert.Equal(new object?[] { 2.0, 1.0, 3.0, 16.0 }, _f.Lua.DoStringResults("return #o.m_List, o.m_List[1].r, o.Points[1].z, #Test.Holder.Palette(16)"));
    }

    [Theory]
    [InlineData("o.Combine = function() end", "cannot become a Func`5")]
    [InlineData("o.Spread = function() end", "cannot become a Action`5")]
    public void A_script_function_that_cannot_become_the_delegate_is_refused_when_handed_over(string chunk, string message)
    {
        // The refusal comes at the assignment, before anything invokes the delegate. The
        // four-argument Take4 then shows that the largest accepted shape does work, adding 1, 2, 3
        // and 4 to 10.
        Assert.Contains(message, Fails(chunk));
        _f.Run("o.Take4 = function(a, b, c, d) took = a + b + c + d end");
        ((Holder)_f.Lua["o"]!).Take4!(1, 2, 3, 4);
        Assert.Equal(10.0, _f.Lua["took"]);
    }

    [Theory]
    [InlineData("o.MakePoint = function() return 1 end", "return o:CallPoint().x", 0.0)]
    [InlineData("o.MakeTint = function() return 'red' end", "return o:CallTint().r", 0.0)]
    [InlineData("o.Measure = function(s) return {} end", "return o:CallMeasure('x')", 0.0)]
    public void A_script_function_returning_the_wrong_type_gives_the_default(string setup, string call, double expected)
    {
        _f.Run(setup);
        // Eval adds its own return, so the one in the test data is cut off. A callback result that
        // cannot be converted becomes the default of the delegate's return type, which is why
        // Measure gives 0 and not the -1 used when no delegate is set.
        Assert.Equal(expected, _f.Eval(call.Substring("return ".Length)));
    }

    [Theory]
    [InlineData("return Test.Limits.OverLongBytes()", "a string of 2147483520 bytes is too long for Lua")]
    [InlineData("return Test.Limits.OverLongFlags()", "a sequence of 134217729 elements is too long for a Lua table")]
    [InlineData("return Test.Calc.Throw(string.rep('\\255', 1024 * 1024))", "...")]
    public void A_result_larger_than_lua_takes_is_an_error_not_a_crash(string chunk, string message)
    {
        // Comparing the end of the message also covers the third case, where an exception text of
        // 1,048,576 bytes of value 255 must come back shortened and closed by three dots.
        Assert.EndsWith(message, Fails(chunk));
    }

    [Fact]
    public void Strings_with_zero_bytes_and_large_strings_keep_their_bytes()
    {
        // The raw literal leaves \0 for Lua to interpret. The results are the length 3 of a, zero,
        // b; one matched zero byte; equality after a round trip of 8 MiB through a byte array; and
        // 8 × 1,048,576 = 8,388,608 zero bytes from Repeat.
        Assert.Equal(new object?[] { 3.0, 1.0, true, 8388608.0 }, _f.Lua.DoStringResults("""
            o.Text = 'a\0b'
            local big = string.rep('x', 8 * 1024 * 1024)
            o.Data = big
            return Test.Holder.Length(o.Text), #o.Text:match('%z'), o.Data == big, #Test.Holder.Repeat('\0\0\0\0\0\0\0\0', 1048576)
            """));
    }

    [Fact]
    public void Callbacks_that_call_back_into_themselves_without_end_stop_at_the_lua_stack_limit()
    {
        // f hands itself to a managed method that calls it back, so script and host frames
        // alternate until Lua reports a stack overflow. The overflow must be logged and must not
        // take the process down.
        _f.Run("local function f(x) return Test.Calc.CallBack(f) end pcall(f, 1)");
        Assert.Contains(_f.Errors, e => e.StartsWith("stack overflow", StringComparison.Ordinal));
        Assert.Equal(3.0, _f.Eval("Test.Calc.Add(1, 2)"));
        // An empty stack shows that the unwound calls left no values behind.
        Assert.Equal(0, Native.LuaApi.lua_gettop(_f.Lua.Handle));
    }
}
