using System.Runtime.InteropServices;

namespace LuaBridge.Native;

/// <summary>Opens a shared library in a wide empty stretch of the address space (Linux, 64-bit).</summary>
/// <remarks>
/// The kernel maps a library into the highest free gap that fits. In a .NET process that gap lies among
/// the runtime's reservations (the GC heap's range and its tables, 2 GB beside coreclr for compiled code,
/// malloc arenas, thread stacks), which leave a few MB free within 1 GB of the library: too little for
/// LuaJIT, whose machine code must sit that near. For the length of the open, the gaps above a chosen
/// address are filled with reservations, so that the library lands just below it with the distance above
/// and the empty stretch below free; then the reservations go. Later mappings are placed downward from
/// the runtime's, so they reach the library only after using up that distance.
/// </remarks>
internal static partial class LibraryPlacement
{
    /// <summary>How far below the lowest mapping the library goes.</summary>
    internal const ulong Distance = 256UL << 30;

    private const ulong Alignment = 2UL << 20;
    private const int PROT_NONE = 0;
    private const int MAP_PRIVATE = 0x02;
    private const int MAP_ANONYMOUS = 0x20;
    private const int MAP_NORESERVE = 0x4000;
    private const int MAP_FIXED_NOREPLACE = 0x100000;

    // Mappings made meanwhile by other threads, or by this code's own first calls, can take part of a gap.
    private const int FillRounds = 8;

    // Another thread can free a gap above the chosen address while the library is opened: then it goes again.
    private const int Attempts = 3;

    /// <summary>
    /// Runs <paramref name="open"/> with the address space arranged so that the library it maps gets free
    /// room of <paramref name="reach"/> or more around <paramref name="export"/>; <paramref name="close"/>
    /// undoes an open that landed elsewhere before the next attempt. Returns the last handle (0 when not found).
    /// </summary>
    public static nint Open(Func<nint> open, Action<nint> close, string export, ulong reach)
    {
        for (var attempt = 1; ; attempt++)
        {
            var handle = OpenOnce(open, reach);
            if (handle == 0 || attempt == Attempts || !Environment.Is64BitProcess) return handle;
            if (!NativeLibrary.TryGetExport(handle, export, out var at) || FreeBytesAround((ulong)at, reach) is not { } free || free >= reach)
                return handle;
            close(handle);
        }
    }

    /// <summary>Unmapped bytes within <paramref name="reach"/> of an address on both sides; null where the map cannot be read.</summary>
    public static ulong? FreeBytesAround(ulong address, ulong reach) =>
        AddressSpaceMap.ReadOwn()?.FreeBytesBetween(address - Math.Min(address, reach), address + reach);

    private static nint OpenOnce(Func<nint> open, ulong reach)
    {
        var fillers = new List<(ulong Start, ulong Length)>();
        try
        {
            if (Environment.Is64BitProcess) Fill(reach, fillers);
            return open();
        }
        finally
        {
            foreach (var (start, length) in fillers) munmap((nint)start, (nuint)length);
        }
    }

    /// <summary>The address below which the library will land, or 0 when no stretch is wide enough.</summary>
    internal static ulong Target(AddressSpaceMap map, ulong reach)
    {
        (ulong Start, ulong End) widest = default;
        foreach (var gap in map.GapsBelow(map.StackStart))
            if (gap.End - gap.Start > widest.End - widest.Start) widest = gap;
        var distance = Math.Min(Distance, (widest.End - widest.Start) / 2);
        return distance < 4 * reach ? 0 : (widest.End - distance) & ~(Alignment - 1);
    }

    private static void Fill(ulong reach, List<(ulong, ulong)> fillers)
    {
        var map = AddressSpaceMap.ReadOwn();
        if (map == null) return;
        var target = Target(map, reach);
        if (target == 0) return;
        var above = map.Ranges.First(r => r.Start > target).Start;
        if (!Reserve(target, above - target, fillers)) return;
        for (var round = 0; round < FillRounds && map != null; round++)
        {
            var filled = true;
            foreach (var gap in map.GapsBelow(map.StackStart))
                if (gap.Start >= above) filled &= Reserve(gap.Start, gap.End - gap.Start, fillers);
            if (filled) return;
            map = AddressSpaceMap.ReadOwn();
        }
    }

    private static bool Reserve(ulong start, ulong length, List<(ulong, ulong)> fillers)
    {
        var p = mmap((nint)start, (nuint)length, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
        if (p == -1) return false;
        if ((ulong)p != start)
        {
            // Kernels before 4.17 take the address as a hint only.
            munmap(p, (nuint)length);
            return false;
        }
        fillers.Add((start, length));
        return true;
    }

    [LibraryImport("libc.so.6")]
    private static partial nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6")]
    private static partial int munmap(nint addr, nuint length);
}
