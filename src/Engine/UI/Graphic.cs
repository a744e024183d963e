namespace Engine.UI;

/// <summary>A UI element that draws: it builds a mesh of UI vertices in its rectangle's local space.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private Material? _material;
    internal readonly VertexHelper Mesh = new();
    internal bool VerticesDirty = true;
    private Rect _builtRect;
    private bool _built;

    /// <summary>The colour the graphic is drawn in (a sprite's pixels are multiplied by it).</summary>
    public Color Color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }

    private Color _tint = Color.White;

    /// <summary>A colour that multiplies <see cref="Color"/> when drawn; controls use it for their pressed and hover states.</summary>
    public Color Tint { get => _tint; set { if (_tint != value) { _tint = value; SetVerticesDirty(); } } }

    /// <summary>The colour the mesh is built with.</summary>
    protected Color DrawColor => _color * _tint;

    /// <summary>The colour's opacity, 0 (invisible) to 1.</summary>
    public float Alpha { get => _color.a; set { var c = _color; c.a = value; Color = c; } }

    /// <summary>The material it is drawn with; nil for the plain look.</summary>
    public Material? Material { get => _material; set { _material = value; SetVerticesDirty(); } }

    /// <summary>The shader name of the plain look: texture times vertex colour.</summary>
    public const string DefaultShader = "UI/Default";

    /// <summary>The material the window draws it with; none for the plain look.</summary>
    public virtual Material? MaterialForRendering => _material == null || IsMissing(_material) || _material.Shader == DefaultShader ? null : _material;

    /// <summary>Its nearest enabled canvas, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var n = Node; n != null; n = n.Parent)
                if (n.SceneObject.GetComponent<Canvas>() is { Enabled: true } c) return c;
            return null;
        }
    }

    /// <summary>Whether pointer ray casts can hit it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The graphic's UI rectangle.</summary>
    public UiRect Rect => (UiRect)Node;

    /// <summary>The texture the mesh samples; white when none.</summary>
    public virtual Texture MainTexture => Texture2D.White;

    /// <summary>Rebuilds the mesh before the next draw.</summary>
    public void SetVerticesDirty() => VerticesDirty = true;

    /// <summary>Rebuilds the mesh and lays the UI out again before the next draw, as after a size change.</summary>
    public virtual void SetLayoutDirty()
    {
        VerticesDirty = true;
        LayoutSystem.MarkDirty();
    }

    protected override void OnCreated()
    {
        if (SceneObject.Rect == null) SceneObject.AddComponent(typeof(UiRect));
    }

    protected override void OnEnabled() => SetVerticesDirty();

    /// <summary>Fills the mesh; the default draws the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = Rect.LocalRect;
        var c = DrawColor.To32();
        Span<UIVertex> q =
        [
            new(new(r.xMin, r.yMin, 0), c, new(0, 0)),
            new(new(r.xMin, r.yMax, 0), c, new(0, 1)),
            new(new(r.xMax, r.yMax, 0), c, new(1, 1)),
            new(new(r.xMax, r.yMin, 0), c, new(1, 0)),
        ];
        vh.AddUIVertexQuad(q);
    }

    /// <summary>Rebuilds the mesh when its values or its rectangle changed; the canvas system calls it once per frame.</summary>
    internal bool RebuildIfDirty()
    {
        // The mesh is in local space: only its rectangle's size and pivot matter, not where it sits or its children.
        var local = Rect.LocalRect;
        if (!VerticesDirty && _built && local == _builtRect) return false;
        VerticesDirty = false;
        _built = true;
        _builtRect = local;
        try { OnPopulateMesh(Mesh); }
        catch (Exception e)
        {
            Log.Exception(e);
            Mesh.Clear();
        }
        return true;
    }

    internal IReadOnlyList<UIVertex> Vertices => Mesh.Vertices;

    /// <summary>The mesh as last built, in the rectangle's local space: four vertices a quad for quad-built graphics.</summary>
    public IReadOnlyList<UIVertex> MeshVertices => Mesh.Vertices;

    /// <summary>Alpha of the canvas groups above it, this frame.</summary>
    internal float DrawAlpha = 1f;

    /// <summary>Whether a screen point (y from the bottom) seen through a camera (none for overlay canvases) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(System.Numerics.Vector2 screen, Camera? camera = null) =>
        RectTransformUtility.RectangleContainsScreenPoint(Rect, screen, camera);
    internal IReadOnlyList<int> Indices => Mesh.Indices;

    /// <summary>Whether its mesh may reach far past its rectangle (particles), so drawing order must measure the mesh.</summary>
    protected internal virtual bool DrawsOutsideRect => false;

    /// <summary>The screen box of the mesh as built, seen through a camera (none for overlay canvases).</summary>
    internal Rect MeshScreenBounds(Camera? camera)
    {
        var verts = Mesh.Vertices;
        if (verts.Count == 0) return default;
        var m = Node.LocalToWorld;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < verts.Count; i++)
        {
            var s = RectTransformUtility.WorldToScreenPoint(camera, System.Numerics.Vector3.Transform(verts[i].position, m));
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Engine.Rect.MinMax(x0, y0, x1, y1);
    }
}
