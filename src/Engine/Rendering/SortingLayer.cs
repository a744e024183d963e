namespace Engine;

/// <summary>
/// Named drawing layers of canvases and renderers: a later layer draws above an earlier one whatever their orders.
/// "Default" (id 0) always exists; the game defines the rest once at start, in drawing order.
/// </summary>
public readonly struct SortingLayer
{
    private static readonly List<(int id, string name)> s_layers = [(0, "Default")];
    private static int s_nextId = 1;

    private SortingLayer(int id, string name)
    {
        this.id = id;
        this.name = name;
    }

    public readonly int id;
    public readonly string name;

    /// <summary>Every layer in drawing order.</summary>
    public static SortingLayer[] layers
    {
        get
        {
            lock (s_layers) return s_layers.Select(static l => new SortingLayer(l.id, l.name)).ToArray();
        }
    }

    /// <summary>Adds a layer above the existing ones, or gives the id of the layer of that name.</summary>
    public static int Define(string name)
    {
        lock (s_layers)
        {
            foreach (var l in s_layers) if (l.name == name) return l.id;
            int id = s_nextId++;
            s_layers.Add((id, name));
            return id;
        }
    }

    /// <summary>The id of a layer by name; 0 (Default) when there is none.</summary>
    public static int NameToID(string name)
    {
        lock (s_layers)
            foreach (var l in s_layers) if (l.name == name) return l.id;
        return 0;
    }

    public static string IDToName(int id)
    {
        lock (s_layers)
            foreach (var l in s_layers) if (l.id == id) return l.name;
        return "";
    }

    /// <summary>The drawing position of a layer (0 for Default and unknown ids).</summary>
    public static int GetLayerValueFromID(int id)
    {
        lock (s_layers)
            for (int i = 0; i < s_layers.Count; i++) if (s_layers[i].id == id) return i;
        return 0;
    }
}
