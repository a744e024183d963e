namespace Engine;

/// <summary>
/// Names of the 32 object layers: the engine's own (Default, TransparentFX, Ignore Raycast, Water, UI) and those a
/// game defines once at start. Masks have bit n set for layer n.
/// </summary>
public static class Layers
{
    /// <summary>The number of layers: 32, one per bit of a mask.</summary>
    public const int LayerCount = 32;
    private static readonly string?[] s_names = new string?[LayerCount];

    static Layers() => Reset();

    /// <summary>Back to the engine's own names only.</summary>
    public static void Reset()
    {
        lock (s_names)
        {
            Array.Clear(s_names);
            s_names[0] = "Default";
            s_names[1] = "TransparentFX";
            s_names[2] = "Ignore Raycast";
            s_names[4] = "Water";
            s_names[5] = "UI";
        }
    }

    /// <summary>Names a layer, as a project's settings do; a name another layer has already is refused.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer));
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_names)
        {
            int existing = Array.IndexOf(s_names, name);
            if (existing >= 0 && existing != layer) throw new ArgumentException($"layer {existing} is already called {name}");
            s_names[layer] = name;
        }
    }

    /// <summary>The layer of that name, or −1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_names) return Array.IndexOf(s_names, name);
    }

    /// <summary>The name of a layer; empty for an unnamed layer or one outside 0..31.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= LayerCount) return "";
        lock (s_names) return s_names[layer] ?? "";
    }

    /// <summary>The culling mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
