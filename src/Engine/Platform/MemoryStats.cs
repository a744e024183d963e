namespace Engine;

/// <summary>The memory figures a frame counter shows: what the game's objects take and what the runtime holds for them.</summary>
public static class MemoryStats
{
    /// <summary>Bytes taken by live managed objects (the last collection's figure plus what was allocated since).</summary>
    public static long AllocatedBytes => GC.GetTotalMemory(forceFullCollection: false);

    /// <summary>Bytes the runtime's heap has committed from the system.</summary>
    public static long ReservedBytes => GC.GetGCMemoryInfo().TotalCommittedBytes;
}
