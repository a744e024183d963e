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
        name = name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
        if (beZip) return Store.RequireLua(name.Replace('.', '/'));
        // Loose sources: the search paths of the interpreter take over.
        return null;
    }
}
