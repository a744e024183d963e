namespace Game;

/// <summary>
/// The game's process-wide state in one place. Every singleton and static cache registers how it goes back to its first
/// state, from its static constructor, so only types that were used take part; a fresh launch in the same process
/// (each test world) then starts from one call.
/// </summary>
public static class ProcessState
{
    private static readonly List<Action> s_resets = new();

    internal static void OnReset(Action reset)
    {
        lock (s_resets) s_resets.Add(reset);
    }

    /// <summary>Puts every registered singleton, flag and cache back to its first state.</summary>
    public static void Reset()
    {
        Action[] resets;
        lock (s_resets) resets = s_resets.ToArray();
        foreach (var reset in resets) reset();
    }
}
