/*
 * Drives the Lua side's routines and frame events by hand, with no engine loop. Each test runs a
 * Lua chunk that starts routines or adds subscribers, then advances the clock through Tick,
 * LateTick and FixedTick, and reads the globals the chunk left behind. The frame number and time
 * step come from the test, so the results do not depend on real time, apart from the profiler
 * test, which needs real work to sample.
 */
namespace LuaBridge.Tests;

public sealed class FrameTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Ticks both ends of the range and does nothing when from is above to, which the n = 1 case
    /// below relies on when it calls RunFrames(1, 0).
    /// </summary>
    private void RunFrames(int from, int to, float dt = 1 / 30f)
    {
        for (var frame = from; frame <= to; frame++) _f.Lua.Tick(dt, frame);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    public void A_routine_resumes_after_n_frames_of_the_manual_clock(int n)
    {
        // Start runs the body at once up to its first wait, before any tick, which is why
        // startedAt is 0. With n = 3 the routine is still waiting after frames 1 and 2 and ends on
        // frame 3.
        _f.Run($"Routine.Start(function() startedAt = Time.frameCount Routine.WaitFrames({n}) doneAt = Time.frameCount end)");
        RunFrames(1, n - 1);
        Assert.Null(_f.Lua["doneAt"]);
        RunFrames(n, n);
        Assert.Equal((double)n, _f.Lua["doneAt"]);
        Assert.Equal(0.0, _f.Lua["startedAt"]);
    }

    [Fact]
    public void A_routine_waits_seconds_of_game_time()
    {
        _f.Run("Routine.Start(function() Routine.WaitSeconds(1) done = Time.frameCount end)");
        // Nine steps of 0.1 make about 0.9 seconds, short of the one second asked for.
        RunFrames(1, 9, 0.1f);
        Assert.Null(_f.Lua["done"]);
        RunFrames(10, 11, 0.1f);
        // Ten steps of 0.1f may land just beside 1 after rounding, so waking on frame 10 or 11 is
        // accepted.
        Assert.InRange((double)_f.Lua["done"]!, 10, 11);
    }

    [Fact]
    public void A_routine_waits_for_an_operation_to_be_done()
    {
        _f.Run("op = { isDone = false } Routine.Start(function() Routine.WaitFor(op) done = true end)");
        RunFrames(1, 5);
        Assert.Null(_f.Lua["done"]);
        // Changes the same table the routine is waiting on, and the next tick has to notice it.
        _f.Run("op.isDone = true");
        RunFrames(6, 6);
        Assert.Equal(true, _f.Lua["done"]);
    }

    [Fact]
    public void A_stopped_routine_never_resumes()
    {
        _f.Run("co = Routine.Start(function() Routine.WaitFrames(1) done = true end) Routine.Stop(co)");
        RunFrames(1, 3);
        Assert.Null(_f.Lua["done"]);
    }

    [Fact]
    public void An_error_in_a_routine_is_logged_and_other_routines_go_on()
    {
        // The failing routine is due one frame before the good one, so ok is set only if ticking
        // goes on after the error.
        _f.Run("Routine.Start(function() Routine.WaitFrames(1) error('routine broke') end) Routine.Start(function() Routine.WaitFrames(2) ok = true end)");
        RunFrames(1, 2);
        Assert.Equal(true, _f.Lua["ok"]);
        Assert.Contains(_f.Errors, e => e.Contains("routine broke") && e.Contains("stack traceback"));
    }

    [Fact]
    public void Frame_events_reach_their_subscribers_with_the_step()
    {
        // A subscriber added with an owner receives it as the first argument, ahead of the step;
        // one added without an owner receives the step directly. Three rounds therefore give n = 3
        // * 2 = 6 and fixed = 3 * 0.5 = 1.5.
        _f.Run("""
            n, late, fixed = 0, 0, 0
            obj = { k = 2 }
            Frame.OnUpdate:Add(function(self, dt) n = n + self.k end, obj)
            Frame.OnLateUpdate:Add(function() late = late + 1 end)
            Frame.OnFixedUpdate:Add(function(dt) fixed = fixed + dt end)
            """);
        for (var i = 1; i <= 3; i++)
        {
            _f.Lua.Tick(0.016f, i);
            _f.Lua.LateTick();
            _f.Lua.FixedTick(0.5f);
        }
        Assert.Equal(6.0, _f.Lua["n"]);
        Assert.Equal(3.0, _f.Lua["late"]);
        Assert.Equal(1.5, _f.Lua["fixed"]);
    }

    [Fact]
    public void A_failing_subscriber_is_logged_and_the_others_still_run()
    {
        _f.Run("n = 0 Frame.OnUpdate:Add(function() error('listener broke') end) Frame.OnUpdate:Add(function() n = n + 1 end)");
        RunFrames(1, 2);
        Assert.Equal(2.0, _f.Lua["n"]);
        // One entry per tick shows that a failing subscriber stays subscribed.
        Assert.Equal(2, _f.Errors.Count(e => e.Contains("listener broke")));
    }

    [Fact]
    public void A_subscriber_removed_during_the_event_is_not_called_again()
    {
        // The function is global so that its own body can name it for Remove while the event is
        // still calling it.
        _f.Run("n = 0 function once() n = n + 1 Frame.OnUpdate:Remove(once) end Frame.OnUpdate:Add(once)");
        RunFrames(1, 3);
        Assert.Equal(1.0, _f.Lua["n"]);
        Assert.Equal(0.0, _f.Eval("Frame.OnUpdate:Count()"));
    }

    [Fact]
    public void The_profiler_samples_where_time_went()
    {
        // The loop has to run long enough to be sampled, and jit.off keeps it in the interpreter.
        // rows is global because Eval reads it afterwards, and it must be taken before clear
        // empties the samples.
        _f.Run("""
            local p = require('profiler')
            p:start()
            local function busy() local s = 0 for i = 1, 200000 do s = s + (i % 7) end return s end
            jit.off(busy)
            busy()
            p:stop()
            rows = p:report()
            p:clear()
            """);
        Assert.True((double)_f.Eval("#rows")! > 0);
        Assert.Equal(true, _f.Eval("next(require('profiler').samples) == nil"));
    }
}
