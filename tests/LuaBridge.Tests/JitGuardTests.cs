/*
 * Covers the guard that turns LuaJIT's compiler off when machine code cannot be allocated.
 * LuaJitErrors finds the number of that error in LuaJIT's error list, and the guard's event
 * function counts trace aborts carrying it. One test feeds events to the guard by hand, and
 * another makes LuaJIT run into its limit for real, where the compiler must stay on.
 */
namespace LuaBridge.Tests;

public sealed class JitGuardTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_mcode_error_number_is_read_from_the_installed_error_list()
    {
        // The list is numbered from 0, so the mcode message, third in this sample, has index 2.
        // Text without such a list gives -1.
        var vmdef = "x\ntraceerr = {\n[0]=\"error thrown\",\n\"trace too short\",\n\"failed to allocate mcode memory\",\n}\n";
        Assert.Equal(2, LuaJitErrors.IndexIn(vmdef));
        Assert.Equal(-1, LuaJitErrors.IndexIn("nothing here"));
        // The real number depends on the installed LuaJIT, so only a plausible range is checked;
        // it also rules out -1 for not found.
        Assert.InRange(LuaJitErrors.McodeAllocationError, 1, 64);
    }

    [Fact]
    public void Machine_code_allocation_failures_in_a_row_turn_the_jit_off_with_a_warning()
    {
        Assert.True(_f.Lua.JitStatus.CompilerOn);
        using var guard = _f.Lua.JitGuard;
        // Takes the guard's own handler, so trace events can be imitated without exhausting
        // memory.
        using var onEvent = guard.Get<LuaFunction>("event");
        var code = LuaJitErrors.McodeAllocationError;
        // A different error number, which must not be counted.
        onEvent.CallWithResults("abort", 1, null, 0, code + 1);
        onEvent.CallWithResults("abort", 1, null, 0, code);
        onEvent.CallWithResults("abort", 1, null, 0, code);
        // A finished trace ends the row. Two failures before it and two after make a total of 4
        // but a row of only 2, so the compiler is still on.
        onEvent.CallWithResults("stop", 1);
        onEvent.CallWithResults("abort", 1, null, 0, code);
        onEvent.CallWithResults("abort", 1, null, 0, code);
        var status = _f.Lua.JitStatus;
        Assert.Equal((true, 4), (status.CompilerOn, status.MachineCodeFailures));
        // The third failure since the last finished trace turns the compiler off.
        onEvent.CallWithResults("abort", 1, null, 0, code);
        Assert.False(_f.Lua.JitStatus.CompilerOn);
        Assert.Contains(_f.Logs, l => l.Level == LuaLogLevel.Warning && l.Text.Contains("JIT is off"));
    }

    [Fact]
    public void Reaching_the_machine_code_limit_again_and_again_keeps_the_jit_on()
    {
        // LuaJIT reports a full machine-code area with the allocation error, then flushes and compiles anew.
        _f.Run("""
            jit.opt.start("sizemcode=4", "maxmcode=8")
            for j = 1, 400 do
              local f = load("local s, t = 0, {} for i = 1, 200 do s = s + i % " .. (j + 1) .. " t[i] = s * " .. j .. " end return s")
              f()
            end
            """);
        var status = _f.Lua.JitStatus;
        // Three failures would be enough if they came in a row, so the test means something only
        // when at least that many occurred.
        Assert.True(status.MachineCodeFailures >= 3, status.ToString());
        Assert.True(status.CompilerOn, status.ToString());
        Assert.DoesNotContain(_f.Logs, l => l.Text.Contains("JIT is off"));
    }
}
