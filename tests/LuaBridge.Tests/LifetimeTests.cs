namespace LuaBridge.Tests;

/// <summary>Scripts that shut their own interpreter down through the host, in the middle of a call.</summary>
[Collection(Fuzzing.BoundStatics.Name)]
public sealed class LifetimeTests : IDisposable
{
    private readonly LuaFixture _f = new();

    /// <summary>
    /// The static hook is cleared first, so nothing can reach this interpreter through it once it
    /// is closed.
    /// </summary>
    public void Dispose()
    {
        Outside.Hook = null;
        _f.Dispose();
    }

    /// <summary>
    /// The chunks dispose directly, inside a callback that C# calls from within Lua, and inside a
    /// coroutine. Each prints "after" once the nested work is done.
    /// </summary>
    [Theory]
    [InlineData("Test.Outside.Run() print('after')")]
    [InlineData("Test.Calc.Later(function() Test.Outside.Run() print('inner') end) print('after')")]
    [InlineData("local co = coroutine.wrap(function() Test.Outside.Run() coroutine.yield() end) co() print('after')")]
    public void Disposing_inside_a_call_into_Lua_closes_once_the_outermost_call_has_returned(string chunk)
    {
        LuaGenerated.LuaBindings.Register(_f.Lua);
        var closed = false;
        Outside.Hook = () =>
        {
            _f.Lua.Dispose();
            closed = true;
            // The interpreter counts as dead at once, although the running chunk still has to
            // finish.
            Assert.False(_f.Lua.IsAlive);
        };
        Assert.True(_f.Lua.DoString(chunk));
        Assert.True(closed);
        // The print comes after Dispose in the script, so seeing it proves that the state stayed
        // open until the chunk ended; the handle is 0 by then.
        Assert.Contains(_f.Logs, l => l.Text == "after");
        Assert.Equal(0, _f.Lua.Handle);
        Assert.Throws<ObjectDisposedException>(() => _f.Lua.DoString("return 1"));
    }

    // Host callbacks call a function held by the host: the socket hands its messages over as bytes.
    [Fact]
    public void Disposing_inside_a_function_the_host_calls_closes_once_it_has_returned_whatever_its_arguments()
    {
        // The three forms end in no third argument, UTF-8 bytes and a number, so the chunk prints
        // "after nil", "after abc" and "after 3".
        var calls = new Func<LuaFunction, bool>[] { f => f.Call(1, 2), f => f.Call(1, 2, "abc"u8), f => f.Call(1, 2, 3) };
        foreach (var call in calls)
        {
            // Each form needs its own interpreter, because the call closes it.
            using var lua = new LuaFixture();
            LuaGenerated.LuaBindings.Register(lua.Lua);
            Outside.Hook = () => lua.Lua.Dispose();
            var fn = (LuaFunction)lua.Lua.DoStringResults("return function(a, b, c) Test.Outside.Run() print('after ' .. tostring(c)) end")[0]!;
            Assert.True(call(fn));
            Assert.Contains(lua.Logs, l => l.Text.StartsWith("after ", StringComparison.Ordinal));
            Assert.Equal(0, lua.Lua.Handle);
        }
    }
}
