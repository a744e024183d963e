namespace Engine.UI;

/// <summary>A UI element that draws: it builds a mesh of UI vertices in its rectangle's local space.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private Material? _material;
    internal readonly VertexHelper Mesh = new();
    internal bool VerticesDirty = true;
    private int _builtLayoutVersion = -1;

    public Color Color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }

    private Color _tint = Color.White;

    /// <summary>A colour that multiplies <see cref="Color"/> when drawn; controls use it for their pressed and hover states.</summary>
    public Color Tint { get => _tint; set { if (_tint != value) { _tint = value; SetVerticesDirty(); } } }

    /// <summary>The colour the mesh is built with.</summary>
    protected Color DrawColor => _color * _tint;

    public float Alpha { get => _color.a; set { var c = _color; c.a = value; Color = c; } }

    public Material? Material { get => _material; set { _material = value; SetVerticesDirty(); } }

    /// <summary>Whether pointer ray casts can hit it.</summary>
    public bool RaycastTarget { get; set; } = true;

    public UiRect Rect => (UiRect)Node;

    /// <summary>The texture the mesh samples; white when none.</summary>
    public virtual Texture MainTexture => Texture2D.White;

    public void SetVerticesDirty() => VerticesDirty = true;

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
        int layout = Rect.LayoutVersion;
        if (!VerticesDirty && layout == _builtLayoutVersion) return false;
        VerticesDirty = false;
        _builtLayoutVersion = layout;
        try { OnPopulateMesh(Mesh); }
        catch (Exception e)
        {
            Log.Exception(e);
            Mesh.Clear();
        }
        return true;
    }

    internal IReadOnlyList<UIVertex> Vertices => Mesh.Vertices;

    /// <summary>Alpha of the canvas groups above it, this frame.</summary>
    internal float DrawAlpha = 1f;

    /// <summary>Whether a screen point (y from the bottom) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(System.Numerics.Vector2 screen)
    {
        var local = Node.InverseTransformPoint(new System.Numerics.Vector3(screen, 0));
        return Rect.LocalRect.Contains(new System.Numerics.Vector2(local.X, local.Y)) ||
               local.X == Rect.LocalRect.xMax && local.Y >= Rect.LocalRect.yMin && local.Y <= Rect.LocalRect.yMax;
    }
    internal IReadOnlyList<int> Indices => Mesh.Indices;
}
