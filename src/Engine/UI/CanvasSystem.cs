using System.Numerics;

namespace Engine.UI;

/// <summary>A run of triangles of the UI that sample one texture.</summary>
public struct UiBatch
{
    public Texture2D Texture;
    public int FirstIndex;
    public int IndexCount;
}

/// <summary>
/// Each frame, after late updates: fits root canvases to the screen, rebuilds the meshes of changed graphics and
/// gathers every visible graphic, in drawing order, into screen-space triangles for the window to draw.
/// </summary>
public sealed class CanvasSystem : IFrameSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<Graphic> _graphics = new();

    /// <summary>Screen-space vertices of this frame's UI (y from the bottom).</summary>
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();
    public readonly List<UiBatch> Batches = new();

    /// <summary>Graphics in drawing order, for ray casts (topmost last).</summary>
    public IReadOnlyList<Graphic> DrawOrder => _graphics;

    public int MeshRebuilds { get; private set; }

    public static CanvasSystem ForCurrentPlayer()
    {
        var p = Player.Current;
        var s = p.GetSystem<CanvasSystem>();
        if (s == null)
        {
            s = new CanvasSystem();
            p.AddSystem(FramePhase.Layout, s);
        }
        return s;
    }

    internal void Add(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Remove(Canvas c) => _canvases.Remove(c);

    public void RunFrame(Player player)
    {
        _roots.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) _roots.Add(c);
        // Stable: equal orders keep their registration order.
        for (int i = 1; i < _roots.Count; i++)
        {
            var c = _roots[i];
            int j = i - 1;
            while (j >= 0 && _roots[j].SortingOrder > c.SortingOrder) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = c;
        }
        Vertices.Clear(); Indices.Clear(); Batches.Clear(); _graphics.Clear();
        MeshRebuilds = 0;
        foreach (var canvas in _roots)
        {
            var scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
            if (scaler != null && scaler.Enabled) scaler.Apply(canvas);
            canvas.FitScreen();
            Gather(canvas.Node, 1f);
        }
    }

    private void Gather(Node node, float alpha)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= group.Alpha;
        var g = obj.GetComponent<Graphic>();
        if (g != null && g.IsActiveAndEnabled)
        {
            if (g.RebuildIfDirty()) MeshRebuilds++;
            _graphics.Add(g);
            if (alpha > 0) Emit(g, alpha);
        }
        for (int i = 0; i < node.ChildCount; i++) Gather(node.GetChild(i), alpha);
    }

    private void Emit(Graphic g, float alpha)
    {
        var verts = g.Vertices;
        var idx = g.Indices;
        if (idx.Count == 0) return;
        var m = g.Node.LocalToWorld;
        int baseVertex = Vertices.Count;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            v.position = Vector3.Transform(v.position, m);
            if (alpha < 1) v.color.a = (byte)(v.color.a * alpha);
            Vertices.Add(v);
        }
        var tex = g.MainTexture;
        if (Batches.Count == 0 || Batches[^1].Texture != tex)
            Batches.Add(new UiBatch { Texture = tex, FirstIndex = Indices.Count, IndexCount = 0 });
        for (int i = 0; i < idx.Count; i++) Indices.Add(baseVertex + idx[i]);
        var b = Batches[^1];
        b.IndexCount += idx.Count;
        Batches[^1] = b;
    }
}

/// <summary>Fades a UI subtree and decides whether it takes pointer input.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
