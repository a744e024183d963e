namespace LuaBridge.Tests;

public sealed class AllocationTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public AllocationTests() => LuaGenerated.LuaBindings.Register(_f.Lua);

    public void Dispose() => _f.Dispose();

    // The least of three measured runs: what each call allocates shows in every run, while a one-off of the runtime
    // (a finalizer's release queued by another test's object, a queue growing once) shows in one at most.
    private static double BytesPerCall(Action run, int calls)
    {
        run();
        var least = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls);
        }
        return least;
    }

    [Theory]
    [InlineData("local add = Test.Calc.Add for i = 1, 20000 do add(i, 2) end")]
    [InlineData("local a = Test.Animal.New('x') for i = 1, 20000 do a:Add(i, 2) end")]
    [InlineData("local a = Test.Animal.New('x') for i = 1, 20000 do local n = a.Legs end")]
    [InlineData("local f = Test.Calc.IsDog local a = Test.Dog.New('x') for i = 1, 20000 do f(a, true) end")]
    public void Bound_calls_with_number_bool_and_object_arguments_allocate_nothing(string loop)
    {
        Assert.True(BytesPerCall(() => _f.Run(loop), 20000) < 0.5);
    }

    [Fact]
    public void A_frame_tick_and_a_call_from_csharp_allocate_nothing()
    {
        _f.Run("n = 0 Frame.OnUpdate:Add(function(dt) n = n + dt end) function add(a, b) return a + b end function take(a, b) end");
        using var add = _f.Lua.GetFunction("add")!;
        using var take = _f.Lua.GetFunction("take")!;
        var frame = 0;
        var perCall = BytesPerCall(() =>
        {
            for (var i = 0; i < 2000; i++)
            {
                _f.Lua.Tick(0.016f, ++frame);
                add.Invoke<double, double, double>(i, 1);
                take.Call(true, i);
            }
        }, 2000);
        Assert.Empty(_f.Errors);
        // Anything allocated per call is at least one object of 24 bytes.
        Assert.True(perCall < 0.5, $"{perCall} bytes per call");
    }
}
