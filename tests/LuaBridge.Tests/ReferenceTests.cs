/*
 * Checks how long script references held by the host live, and how calls and values cross between
 * C# and Lua. The lifetime tests read the registry reference count, take references, release them
 * by a chosen route (dispose, collection or another thread) and expect the count back at its
 * starting value. The remaining tests run a small script, fetch a function or table from it, and
 * compare results, logged errors or converted values. The constructor registers the generated
 * bindings first, because some scripts call into `Test.Calc`.
 */
using System.Runtime.CompilerServices;

namespace LuaBridge.Tests;

public sealed class ReferenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so reference counts and logged
    /// errors do not carry over from one test to the next.
    /// </summary>
    private readonly LuaFixture _f = new();

    public ReferenceTests() => LuaGenerated.LuaBindings.Register(_f.Lua);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void References_return_to_the_starting_count_after_release()
    {
        _f.Run("function f() end t = {}");
        // Read after the script and the bindings are in place, so that whatever they hold in the
        // registry belongs to the baseline.
        var start = _f.Lua.RegistryReferenceCount();
        var refs = new List<LuaRef>();
        for (var i = 0; i < 50; i++)
        {
            refs.Add(_f.Lua.GetFunction("f")!);
            refs.Add(_f.Lua.GetTable("t")!);
        }
        // 50 rounds of two references make 100: asking for the same global again yields another
        // registry reference, not a shared one.
        Assert.Equal(start + 100, _f.Lua.RegistryReferenceCount());
        foreach (var r in refs) r.Dispose();
        Assert.Equal(start, _f.Lua.RegistryReferenceCount());
        Assert.All(refs, r => Assert.False(r.IsAlive));
    }

    /// <summary>
    /// Kept out of line so that the temporaries die with this frame. Inlined, a leftover reference
    /// in the caller's frame could keep a `LuaRef` reachable and the count would not fall back.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TakeReferences(List<LuaRef> into, int count)
    {
        for (var i = 0; i < count; i++)
        {
            into.Add(_f.Lua.GetFunction("f")!);
            into.Add(_f.Lua.GetTable("t")!);
        }
    }

    [Fact]
    public void Dropped_references_are_released_on_the_main_thread_after_a_collection()
    {
        _f.Run("function f() end t = {}");
        var start = _f.Lua.RegistryReferenceCount();
        // Held until counted: a collection started by a test running beside this one must not release them early.
        var held = new List<LuaRef>();
        TakeReferences(held, 50);
        Assert.Equal(start + 100, _f.Lua.RegistryReferenceCount());
        // Emptying the list drops the last managed path to the references; without it the
        // collection below would find them alive.
        held.Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizers only queued the references; the next call on the main thread releases them.
        Assert.Equal(start, _f.Lua.RegistryReferenceCount());
    }

    [Fact]
    public void Functions_handed_to_a_bound_call_are_released_when_the_delegate_is_dropped()
    {
        var start = _f.Lua.RegistryReferenceCount();
        // Each pass hands over a new closure, and no variable on either side keeps it or its
        // delegate once the script has ended.
        _f.Run("for i = 1, 20 do Test.Calc.CallBack(function(x) return x end) end");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(start, _f.Lua.RegistryReferenceCount());
    }

    [Fact]
    public void Release_from_another_thread_is_queued_for_the_main_thread()
    {
        _f.Run("function f() end");
        var start = _f.Lua.RegistryReferenceCount();
        var fn = _f.Lua.GetFunction("f")!;
        var t = new Thread(fn.Dispose);
        t.Start();
        // Joining makes sure the dispose has finished before the checks. The reference counts as
        // dead at once, while its registry slot is given back on this thread.
        t.Join();
        Assert.False(fn.IsAlive);
        Assert.Equal(start, _f.Lua.RegistryReferenceCount());
    }

    [Fact]
    public void Calling_a_released_function_is_refused()
    {
        _f.Run("function f() end");
        var fn = _f.Lua.GetFunction("f")!;
        fn.Dispose();
        Assert.Throws<ObjectDisposedException>(() => fn.Call());
    }

    [Fact]
    public void A_function_is_called_with_arguments_and_returns_results()
    {
        _f.Run("function mul(a, b) return a * b, 'x' .. a end");
        using var fn = _f.Lua.GetFunction("mul")!;
        // The last type argument is the result type. The function returns two values, 12 and "x3",
        // and only the first is taken.
        Assert.Equal(12.0, fn.Invoke<double, double, double>(3, 4));
        // Numbers come back as doubles even when integers went in, hence 6.0 and not 6.
        Assert.Equal(new object?[] { 6.0, "x2" }, fn.CallWithResults(2, 3));
        Assert.True(fn.IsAlive);
    }

    [Fact]
    public void A_lua_error_in_a_callback_is_logged_with_its_traceback_and_the_host_goes_on()
    {
        // An argument above 1 makes the handler index a nil local, while 1 passes through, so one
        // function serves both the failing and the working call.
        _f.Run("function handler(n) if n > 1 then local t = nil ; return t.field end return n end");
        using var fn = _f.Lua.GetFunction("handler")!;
        Assert.False(fn.Call(5));
        var e = Assert.Single(_f.Errors);
        Assert.Contains("attempt to index", e);
        Assert.Contains("stack traceback", e);
        // Splitting at the heading leaves only the trace itself, so the script position must
        // appear there and not just in the message.
        Assert.Contains("[string]:1", e.Split("stack traceback")[1]);
        Assert.Equal(1.0, fn.Invoke<int, double>(1));
        // An empty Lua stack shows that neither the failed call nor the good one left values
        // behind.
        Assert.Equal(0, Native.LuaApi.lua_gettop(_f.Lua.Handle));
    }

    [Fact]
    public void A_lua_error_inside_a_delegate_called_from_a_bound_method_is_logged_and_the_script_goes_on()
    {
        // The error stops at the delegate: the bound method still returns its number to the script
        // instead of failing with it.
        Assert.Equal(1.0, _f.Eval("Test.Calc.CallBack(function(x) error('inner failure') end)"));
        Assert.Contains(_f.Errors, e => e.Contains("inner failure") && e.Contains("stack traceback"));
    }

    public delegate string Namer(int id, string prefix);

    [Fact]
    public void A_lua_function_becomes_actions_funcs_and_our_own_delegates()
    {
        _f.Run("log = {} function rec(a, b) log[#log + 1] = tostring(a) .. tostring(b) return a end function name(id, p) return p .. id end");
        using var rec = _f.Lua.GetFunction("rec")!;
        using var name = _f.Lua.GetFunction("name")!;
        rec.ToDelegate<Action<int, string>>()(1, "a");
        // Called without arguments, both parameters are nil, which gives the "nilnil" entry.
        LuaDelegateFactory.Create<Action>(rec)();
        Assert.Equal(7, rec.ToDelegate<Func<int, int>>()(7));
        Assert.Equal("n12", name.ToDelegate<Namer>()(12, "n"));
        // The log follows the order of the calls above: 1 and "a" give "1a", no arguments
        // "nilnil", and 7 without a second argument "7nil".
        Assert.Equal(new object?[] { "1a", "nilnil", "7nil" }, _f.Lua.DoStringResults("return log[1], log[2], log[3]"));
    }

    [Fact]
    public void Arrays_handed_to_a_script_function_arrive_as_sequences()
    {
        _f.Run("function count(names, values) return #names .. names[1] .. names[2] .. #values .. values[3] end");
        using var count = _f.Lua.GetFunction("count")!;
        // Traced: length 2, then "a" and "b", length 3, then `values[3]`, which is 7 because
        // sequences start at 1. Joined, that is "2ab37".
        Assert.Equal("2ab37", count.ToDelegate<Func<string[], int[], string>>()(["a", "b"], [5, 6, 7]));
    }

    [Fact]
    public void A_table_is_read_and_written()
    {
        using var t = _f.Lua.NewTable();
        t["name"] = "x";
        t[1] = 10;
        t[2] = 20;
        Assert.Equal("x", t["name"]);
        // Only the sequence part counts towards the length, so the entry "name" is left out.
        Assert.Equal(2, t.Length);
        Assert.Equal(20.0, t[2]);
        t["n"] = 5;
        Assert.Equal(5, t.Get<int>("n"));
        // Counts named and numbered entries alike: name, 1, 2 and n.
        Assert.Equal(4, t.Pairs().Count);
    }
}
