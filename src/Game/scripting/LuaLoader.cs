namespace Game;

/// <summary>Gives the interpreter the bytes of a chunk: from the packed store in bundle mode, else from the loose source folders.</summary>
public sealed class LuaLoader
{
    /// <summary>The sources come from the packed store.</summary>
    public readonly bool beZip = GameConst.LuaBundleMode;

    /// <summary>The packed store; the resource manager fills it at launch.</summary>
    public static LuaScript Store { get; set; } = new();

    static LuaLoader() => ProcessState.OnReset(() => Store = new());

    public byte[]? ReadFile(string name)
    {
        if (beZip) return Store.RequireLua(ModuleName(name));
        // Loose sources: the search paths of the interpreter take over.
        return null;
    }

    /// <summary>The file a packed module came from, for the chunk name that errors and tracebacks show; null when the package does not say.</summary>
    public string? SourcePath(string name) => beZip ? Store.SourcePathOf(ModuleName(name)) : null;

    private static string ModuleName(string name) =>
        (name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name).Replace('.', '/');
}
