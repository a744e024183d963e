using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Each frame, after late updates: lays out changed UI, fits root canvases to the screen, rebuilds the meshes of
/// changed graphics and gathers every visible graphic into screen-space triangles in drawing order: canvases by
/// sorting order (nested canvases that override sorting count on their own), then tree order within each.
/// </summary>
public sealed class CanvasSystem : IFrameSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<(Canvas canvas, float alpha, bool clipped, Rect clip, bool blocks, int seq)> _passes = new();
    private readonly List<DrawnGraphic> _drawn = new();
    private readonly List<DrawnGraphic> _gathered = new();
    private readonly List<(int start, int count, int order, int seq)> _ranges = new();
    private readonly DrawBatcher _batcher = new();
    private readonly List<int> _emitOrder = new();
    private static readonly Comparison<(int start, int count, int order, int seq)> s_rangeComparer =
        static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq);

    /// <summary>Screen-space vertices of this frame's UI (y from the bottom).</summary>
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();
    public readonly List<UiBatch> Batches = new();

    public LayoutSystem Layout { get; } = new();

    /// <summary>Graphics in drawing order, topmost last.</summary>
    public IReadOnlyList<DrawnGraphic> DrawOrder => _drawn;

    public int MeshRebuilds { get; private set; }

    /// <summary>Raised after layout, before meshes are built; for components that place things from final layout.</summary>
    public event Action? WillRenderCanvases;

    public static CanvasSystem ForCurrentLoop()
    {
        var p = FrameLoop.Current;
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

    public void RunFrame(FrameLoop loop) => Update();

    /// <summary>Lays out, rebuilds and gathers now; the frame does it after late updates.</summary>
    public void Update()
    {
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var scaler = c.SceneObject.GetComponent<CanvasScaler>();
            if (scaler != null && scaler.Enabled) scaler.Apply(c);
            c.FitScreen();
        }
        Layout.Run();
        WillRenderCanvases?.Invoke();

        Vertices.Clear(); Indices.Clear(); Batches.Clear(); _drawn.Clear(); _passes.Clear(); _gathered.Clear(); _ranges.Clear();
        MeshRebuilds = 0;
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) _passes.Add((c, 1f, false, default, true, _passes.Count));
        // Nested canvases that override sorting become passes of their own while gathering.
        for (int p = 0; p < _passes.Count; p++)
        {
            var pass = _passes[p];
            int start = _gathered.Count;
            Gather(pass.canvas.Node, pass.canvas, pass.alpha, pass.clipped, pass.clip, pass.blocks, root: true);
            _ranges.Add((start, _gathered.Count - start, pass.canvas.EffectiveSortingOrder, pass.seq));
        }
        _ranges.Sort(s_rangeComparer);
        foreach (var range in _ranges)
            for (int i = range.start; i < range.start + range.count; i++) _drawn.Add(_gathered[i]);
        _batcher.Order(_drawn, _emitOrder);
        foreach (int i in _emitOrder) Emit(_drawn[i]);
    }

    private void Gather(Node node, Canvas canvas, float alpha, bool clipped, Rect clip, bool blocks, bool root)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        if (!root)
        {
            var nested = obj.GetComponent<Canvas>();
            if (nested != null && nested.Enabled && nested.OverrideSorting)
            {
                _passes.Add((nested, alpha, clipped, clip, blocks, _passes.Count));
                return;
            }
            if (nested != null && nested.Enabled) canvas = nested;
        }
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        var g = obj.GetComponent<Graphic>();
        if (g != null && g.IsActiveAndEnabled)
        {
            if (g.RebuildIfDirty()) MeshRebuilds++;
            _gathered.Add(new DrawnGraphic { Graphic = g, Canvas = canvas, Clipped = clipped, Clip = clip, BlocksRaycasts = blocks });
            g.DrawAlpha = alpha;
        }
        var clipper = obj.GetComponent<RectClip>();
        if (clipper != null && clipper.Enabled && obj.Rect != null)
        {
            var r = ScreenRect(obj.Rect);
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        for (int i = 0; i < node.ChildCount; i++) Gather(node.GetChild(i), canvas, alpha, clipped, clip, blocks, root: false);
    }

    /// <summary>The screen-space bounding box of a rectangle.</summary>
    public static Rect ScreenRect(UiRect rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    private void Emit(in DrawnGraphic item)
    {
        var g = item.Graphic;
        float alpha = g.DrawAlpha;
        var verts = g.Vertices;
        var idx = g.Indices;
        if (idx.Count == 0 || alpha <= 0) return;
        if (item.Clipped && (item.Clip.width <= 0 || item.Clip.height <= 0)) return;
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
        if (Batches.Count == 0 || Batches[^1].Texture != tex || Batches[^1].Clipped != item.Clipped || item.Clipped && Batches[^1].Clip != item.Clip)
            Batches.Add(new UiBatch { Texture = tex, FirstIndex = Indices.Count, IndexCount = 0, Clipped = item.Clipped, Clip = item.Clip });
        for (int i = 0; i < idx.Count; i++) Indices.Add(baseVertex + idx[i]);
        var b = Batches[^1];
        b.IndexCount += idx.Count;
        Batches[^1] = b;
    }

    /// <summary>Graphics under a screen point that take pointer input, topmost first.</summary>
    public void Raycast(Vector2 screen, List<DrawnGraphic> hits)
    {
        hits.Clear();
        for (int i = _drawn.Count - 1; i >= 0; i--)
        {
            var d = _drawn[i];
            var g = d.Graphic;
            if (!d.BlocksRaycasts || !g.RaycastTarget || EngineObject.IsMissing(g) || !g.IsActiveAndEnabled) continue;
            if (d.Clipped && !d.Clip.Contains(screen)) continue;
            if (!g.ContainsScreenPoint(screen)) continue;
            if (!PassesFilters(g, screen, d.Canvas.WorldCamera)) continue;
            hits.Add(d);
        }
    }

    private static bool PassesFilters(Graphic g, Vector2 screen, Camera? cam)
    {
        for (var n = g.Node; n != null; n = n.Parent)
        {
            var comps = n.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IRaycastFilter f && comps[i] is not Behaviour { Enabled: false } && !f.IsRaycastLocationValid(screen, cam))
                    return false;
        }
        return true;
    }
}
