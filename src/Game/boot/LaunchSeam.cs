namespace Game;

/// <summary>
/// What a launch may do differently from a player's run: which update screen it builds, whether it starts the
/// interpreter, and who watches its repairs. The launch takes <see cref="Current"/> when "Main" starts it; tests put
/// their own in place first.
/// </summary>
public sealed class LaunchSeam
{
    static LaunchSeam() => ProcessState.OnReset(() => Current = new LaunchSeam());

    public static LaunchSeam Current { get; set; } = new();

    /// <summary>Builds the update screen instead of the built-in one; null: the built-in screen.</summary>
    public Func<IUpdateScreen?>? BuildUpdateView { get; init; }

    /// <summary>False runs the launch without an interpreter (the scripts' states pass without calls).</summary>
    public bool RunScripts { get; init; } = true;

    /// <summary>Called after a repair deleted the downloaded content.</summary>
    public Action? DownloadsCleared { get; set; }

    /// <summary>Called after the script host was shut down for a reload.</summary>
    public Action? ScriptHostShutDown { get; set; }
}
