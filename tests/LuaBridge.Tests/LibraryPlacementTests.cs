/*
 * Checks how the native Lua library is placed in the address space so that LuaJIT finds room for
 * machine code near it. AddressSpaceMap parses a text in the format of the Linux process maps and
 * reports gaps and free bytes, and LibraryPlacement picks an address from it. Two tests use fixed
 * maps with known numbers; the last one looks at the library as it was really loaded.
 */
using LuaBridge.Native;

namespace LuaBridge.Tests;

public sealed class LibraryPlacementTests
{
    /// <summary>
    /// A small map with neighbours that touch, a reserved range without access rights, and a
    /// vsyscall range above the stack. Its addresses are what the expected values below are worked
    /// out from.
    /// </summary>
    private const string Maps = """
        555555554000-555555558000 r-xp 00000000 fe:00 1 /usr/bin/dotnet
        555555558000-555555600000 rw-p 00000000 00:00 0 [heap]
        7f0000000000-7f0000100000 ---p 00000000 00:00 0
        7f0000200000-7f0000300000 r-xp 00000000 fe:00 2 /usr/lib/libx.so
        7ffff7ff0000-7ffff7ff8000 r-xp 00000000 fe:00 3 /usr/lib/ld-linux-x86-64.so.2
        7ffffffde000-7ffffffff000 rw-p 00000000 00:00 0 [stack]
        ffffffffff600000-ffffffffff601000 --xp 00000000 00:00 0 [vsyscall]
        """;

    [Fact]
    public void The_map_tells_gaps_below_the_stack_and_free_bytes_of_a_range()
    {
        var map = AddressSpaceMap.Parse(Maps);
        Assert.Equal(0x7ffffffde000UL, map.StackStart);
        // Each gap runs from the end of one range to the start of the next, and touching ranges
        // give none. The space under the first range and the stretch right below the stack are
        // left out.
        Assert.Equal(
            [(0x555555600000UL, 0x7f0000000000UL), (0x7f0000100000UL, 0x7f0000200000UL), (0x7f0000300000UL, 0x7ffff7ff0000UL)],
            map.GapsBelow(map.StackStart));
        // The megabyte below 0x7f0000000000 is free, the next is reserved, the next free and the
        // last taken by libx.so, which leaves 2 MB.
        Assert.Equal(2UL << 20, map.FreeBytesBetween(0x7f0000000000 - (1 << 20), 0x7f0000300000));
        Assert.Equal("/usr/lib/libx.so", map.Ranges[3].Name);
    }

    [Fact]
    public void The_library_goes_the_distance_below_the_lowest_mapping_and_nowhere_when_no_stretch_is_wide_enough()
    {
        var reach = 1UL << 30;
        // Two gaps are wider than the 1 GB reach, and the lower one is used: the target lies
        // Distance below its upper end.
        Assert.Equal(0x7f0000000000UL - LibraryPlacement.Distance, LibraryPlacement.Target(AddressSpaceMap.Parse(Maps), reach));

        // Only the stretch below the stack is wide, and nothing is placed there.
        var crowded = AddressSpaceMap.Parse("""
            555555554000-555555558000 r-xp 00000000 fe:00 1 /usr/bin/dotnet
            555555600000-555555700000 r-xp 00000000 fe:00 2 /usr/lib/libx.so
            7ffffffde000-7ffffffff000 rw-p 00000000 00:00 0 [stack]
            """);
        // The one gap between the mappings is 672 KB, far below the reach, and 0 stands for no
        // place found.
        Assert.Equal(0UL, LibraryPlacement.Target(crowded, reach));
    }

    [Fact]
    public void The_loaded_library_has_room_for_machine_code_and_compiles_hot_loops()
    {
        using var f = new LuaFixture();
        var free = LuaNativeLibrary.FreeBytesWithinReach();
        // The result is nullable, so a missing measurement fails here before the size is compared.
        Assert.NotNull(free);
        Assert.True(free >= LuaNativeLibrary.MachineCodeReach, $"only {free >> 20} MB free within reach of LuaJIT");
        // Enough rounds to make the loop hot, so that at least one trace is compiled if machine
        // code can be allocated.
        f.Run("local s = 0 for i = 1, 100000 do s = s + i % 7 end");
        var status = f.Lua.JitStatus;
        Assert.True(status.CompilerOn);
        Assert.True(status.TracesCompiled > 0, status.ToString());
        Assert.Equal(0, status.MachineCodeFailures);
    }
}
