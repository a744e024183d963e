using System.Numerics;

namespace Engine;

/// <summary>
/// A node laid out inside its parent's rectangle: anchors (normalised in the parent), a pivot (normalised in itself),
/// a size delta (size minus the anchored span) and an anchored position (pivot relative to the anchor reference point).
/// </summary>
public sealed class UiRect : Node
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    /// <summary>Raised after this rectangle's size may have changed (own values or the parent's).</summary>
    public event Action<UiRect>? DimensionsChanged;

    /// <summary>The lower-left anchor, normalised in the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Changed(); } }
    /// <summary>The upper-right anchor, normalised in the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Changed(); } }
    /// <summary>The point the rectangle is placed and rotated by, normalised in itself (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Changed(); } }
    /// <summary>The size minus the span between the anchors; with both anchors at one point it is the size.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Changed(); } }
    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; PoseOnly(); } }

    private Rect ParentRect => Parent is UiRect p ? p.LocalRect : default;

    /// <summary>Size of the rectangle in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentRect.size;
            return (_anchorMax - _anchorMin) * p + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local space: the pivot is at the origin.</summary>
    public Rect LocalRect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Anchor reference point in the parent's local space.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            var p = ParentRect;
            var a = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            return p.min + a * p.size;
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var xy = AnchorReference + _anchoredPosition;
            return new Vector3(xy, _localPosition.Z);
        }
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            _localPosition = new Vector3(0, 0, value.Z);
            PoseOnly();
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor; setting it resizes the rectangle.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - OffsetMin;
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor; setting it resizes the rectangle.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - OffsetMax;
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
            Changed();
        }
    }

    /// <summary>Sets the size along one axis (0 = horizontal, 1 = vertical) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect.size;
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - (_anchorMax.X - _anchorMin.X) * parent.X;
        else sd.Y = size - (_anchorMax.Y - _anchorMin.Y) * parent.Y;
        SizeDelta = sd;
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = LocalRect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Sets everything at once, for layout code and prefab loading.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        if (_anchorMin == anchorMin && _anchorMax == anchorMax && _pivot == pivot && _sizeDelta == sizeDelta && _anchoredPosition == anchoredPosition) return;
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _sizeDelta = sizeDelta; _anchoredPosition = anchoredPosition;
        Changed();
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch() => Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    private protected override void SetWorldPose(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        base.SetWorldPose(pos, rot, scale);
        Changed();
    }

    private void PoseOnly() => LayoutVersion++;

    private void Changed()
    {
        LayoutVersion++;
        FrameLoop.MarkLayoutDirty();
        DimensionsChanged?.Invoke(this);
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is UiRect child) child.Changed();
    }

    protected override void OnChildrenChanged()
    {
        LayoutVersion++;
        FrameLoop.MarkLayoutDirty();
    }

    /// <summary>Counts changes, so layout and mesh builders can tell whether to rebuild.</summary>
    public int LayoutVersion { get; private set; }
}
