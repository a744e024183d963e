using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Each frame, after late updates, runs the canvas update: root canvases fit the screen; the layout steps
/// (pre-layout, the layout pass, post-layout) run for the elements registered for them; then the render steps
/// (pre-render, the mesh rebuild of changed graphics, late pre-render). Every visible graphic is gathered into
/// screen-space triangles in drawing order: canvases by sorting layer and order (nested canvases that override
/// sorting count on their own), then tree order within each.
/// </summary>
public sealed class CanvasSystem : IFrameSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Pass> _passes = new();
    private readonly List<DrawnGraphic> _drawn = new();
    private readonly List<DrawnGraphic> _gathered = new();
    private readonly List<(int start, int count, int layer, int order, int seq)> _ranges = new();
    private readonly DrawBatcher _batcher = new();
    private readonly List<int> _emitOrder = new();
    private readonly Action _runLayout;
    private readonly Action _gatherAll;
    private static readonly Comparison<(int start, int count, int layer, int order, int seq)> s_rangeComparer = static (a, b) =>
        a.layer != b.layer ? a.layer.CompareTo(b.layer) : a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq);

    private struct Pass
    {
        public Canvas Canvas;
        public Canvas? RaycastCanvas;
        public float Alpha;
        public bool Clipped;
        public Rect Clip;
        public bool Blocks;
        public int Seq;
    }

    public CanvasSystem()
    {
        _runLayout = () => Layout.Run();
        _gatherAll = GatherAll;
    }

    /// <summary>Screen-space vertices of this frame's UI (y from the bottom).</summary>
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();
    public readonly List<UiBatch> Batches = new();

    public LayoutSystem Layout { get; } = new();

    /// <summary>The queues of the canvas update steps.</summary>
    public CanvasUpdateRegistry Registry { get; } = new();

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

    private bool _updating;

    /// <summary>Runs the whole canvas update now; the frame does it after late updates. A call from inside an update does nothing.</summary>
    public void Update()
    {
        if (_updating) return;
        _updating = true;
        try { RunUpdate(); }
        finally { _updating = false; }
    }

    private void RunUpdate()
    {
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            var scaler = c.SceneObject.GetComponent<CanvasScaler>();
            if (scaler != null && scaler.Enabled) scaler.Apply(c);
            c.FitScreen();
        }
        Registry.RunLayout(_runLayout);
        WillRenderCanvases?.Invoke();
        Registry.RunGraphics(_gatherAll);
    }

    private void GatherAll()
    {
        Vertices.Clear(); Indices.Clear(); Batches.Clear(); _drawn.Clear(); _passes.Clear(); _gathered.Clear(); _ranges.Clear();
        MeshRebuilds = 0;
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas)
                _passes.Add(new Pass { Canvas = c, Alpha = 1f, Blocks = true, Seq = _passes.Count });
        // Nested canvases that override sorting become passes of their own while gathering.
        for (int p = 0; p < _passes.Count; p++)
        {
            var pass = _passes[p];
            int start = _gathered.Count;
            var camera = pass.Canvas.EventCamera;
            Gather(pass.Canvas.Node, pass.Canvas, pass.RaycastCanvas, camera, pass.Alpha, pass.Clipped, pass.Clip, pass.Blocks, root: true);
            _ranges.Add((start, _gathered.Count - start, SortingLayer.GetLayerValueFromID(pass.Canvas.EffectiveSortingLayerID),
                pass.Canvas.EffectiveSortingOrder, pass.Seq));
        }
        _ranges.Sort(s_rangeComparer);
        foreach (var range in _ranges)
            for (int i = range.start; i < range.start + range.count; i++) _drawn.Add(_gathered[i]);
        _batcher.Order(_drawn, _emitOrder);
        foreach (int i in _emitOrder) Emit(_drawn[i]);
    }

    private void Gather(Node node, Canvas canvas, Canvas? raycastCanvas, Camera? camera, float alpha, bool clipped, Rect clip, bool blocks, bool root)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var own = root ? canvas : obj.GetComponent<Canvas>();
        if (own != null && own.Enabled)
        {
            if (!root && own.OverrideSorting)
            {
                _passes.Add(new Pass { Canvas = own, RaycastCanvas = raycastCanvas, Alpha = alpha, Clipped = clipped, Clip = clip, Blocks = blocks, Seq = _passes.Count });
                return;
            }
            canvas = own;
            if (obj.GetComponent<BaseRaycaster>() is { Enabled: true }) raycastCanvas = own;
        }
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        var g = obj.GetComponent<Graphic>();
        if (g != null && g.IsActiveAndEnabled && (!clipped || g.DrawsOutsideRect || Overlaps(ScreenRect(g.Rect, camera), clip)))
        {
            if (g.RebuildIfDirty()) MeshRebuilds++;
            _gathered.Add(new DrawnGraphic
            {
                Graphic = g,
                Canvas = canvas,
                RaycastCanvas = raycastCanvas,
                Camera = camera,
                Clipped = clipped,
                Clip = clip,
                BlocksRaycasts = blocks,
            });
            g.DrawAlpha = alpha;
        }
        var clipper = obj.GetComponent<RectClip>();
        if (clipper != null && clipper.Enabled && obj.Rect != null)
        {
            var r = ScreenRect(obj.Rect, camera);
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        for (int i = 0; i < node.ChildCount; i++) Gather(node.GetChild(i), canvas, raycastCanvas, camera, alpha, clipped, clip, blocks, root: false);
    }

    /// <summary>The screen-space bounding box of a rectangle of an overlay canvas.</summary>
    public static Rect ScreenRect(UiRect rect) => ScreenRect(rect, null);

    /// <summary>The screen-space bounding box of a rectangle seen through a camera (none for overlay canvases).</summary>
    public static Rect ScreenRect(UiRect rect, Camera? camera)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = RectTransformUtility.WorldToScreenPoint(camera, c[i]);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    // Graphics wholly outside their clip are neither drawn nor hit; their meshes wait until they scroll into view.
    // Glyphs may reach a little past their rectangle, hence the margin.
    private static bool Overlaps(Rect a, Rect clip) =>
        a.xMax + 4 > clip.xMin && a.xMin - 4 < clip.xMax && a.yMax + 4 > clip.yMin && a.yMin - 4 < clip.yMax;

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
        var cam = item.Camera;
        int baseVertex = Vertices.Count;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var world = Vector3.Transform(v.position, m);
            v.position = cam == null ? world : new Vector3(RectTransformUtility.WorldToScreenPoint(cam, world), 0);
            if (alpha < 1) v.color.a = (byte)(v.color.a * alpha);
            Vertices.Add(v);
        }
        var tex = g.MainTexture;
        var mat = g.MaterialForRendering;
        if (Batches.Count == 0 || Batches[^1].Texture != tex || Batches[^1].Material != mat || Batches[^1].Clipped != item.Clipped
            || item.Clipped && Batches[^1].Clip != item.Clip)
            Batches.Add(new UiBatch { Texture = tex, Material = mat, FirstIndex = Indices.Count, IndexCount = 0, Clipped = item.Clipped, Clip = item.Clip });
        for (int i = 0; i < idx.Count; i++) Indices.Add(baseVertex + idx[i]);
        var b = Batches[^1];
        b.IndexCount += idx.Count;
        Batches[^1] = b;
    }
}
