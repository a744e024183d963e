namespace LuaBridge;

/// <summary>What LuaJIT's compiler has done in one interpreter so far, and the room it has left for machine code.</summary>
/// <param name="CompilerOn">False once the JIT is off, by the scripts or because machine code could not be placed.</param>
/// <param name="TracesCompiled">Traces turned into machine code.</param>
/// <param name="MachineCodeFailures">Traces abandoned because no machine-code memory could be had.</param>
/// <param name="FreeBytesWithinReach">Unmapped address space within reach of the library; null where it cannot be read.</param>
public readonly record struct LuaJitStatus(bool CompilerOn, int TracesCompiled, int MachineCodeFailures, ulong? FreeBytesWithinReach)
{
    public override string ToString() =>
        $"LuaJIT compiler {(CompilerOn ? "on" : "off")}: {TracesCompiled} traces compiled, {MachineCodeFailures} machine-code allocation failures" +
        (FreeBytesWithinReach is { } free ? $", {free >> 20} MB free within reach of the library" : "");
}
