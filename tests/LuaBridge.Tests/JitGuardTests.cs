namespace LuaBridge.Tests;

public sealed class JitGuardTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_mcode_error_number_is_read_from_the_installed_error_list()
    {
        var vmdef = "x\ntraceerr = {\n[0]=\"error thrown\",\n\"trace too short\",\n\"failed to allocate mcode memory\",\n}\n";
        Assert.Equal(2, LuaJitErrors.IndexIn(vmdef));
        Assert.Equal(-1, LuaJitErrors.IndexIn("nothing here"));
        Assert.InRange(LuaJitErrors.McodeAllocationError, 1, 64);
    }

    [Fact]
    public void Repeated_machine_code_allocation_failures_turn_the_jit_off_with_a_warning()
    {
        Assert.Equal(true, _f.Eval("jit.status()"));
        using var guard = _f.Lua.JitGuard;
        using var onEvent = guard.Get<LuaFunction>("event");
        var code = LuaJitErrors.McodeAllocationError;
        onEvent.CallWithResults("abort", 1, null, 0, code + 1);
        onEvent.CallWithResults("abort", 1, null, 0, code);
        onEvent.CallWithResults("abort", 1, null, 0, code);
        Assert.Equal(true, _f.Eval("jit.status()"));
        onEvent.CallWithResults("abort", 1, null, 0, code);
        Assert.Equal(false, _f.Eval("jit.status()"));
        Assert.Contains(_f.Logs, l => l.Level == LuaLogLevel.Warning && l.Text.Contains("JIT is off"));
    }
}
