/*
 * Keeps what the concrete groups share: the list of children that take part, the group's own
 * totals per axis, and the arithmetic that turns offsets into anchored positions. In a layout pass
 * the horizontal input call rebuilds the list, and the vertical input and both SetLayout calls
 * reuse it. Subclasses store their totals through SetTotals, from where the layout properties hand
 * them to a parent group or a fitter.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Base of the groups that place their children: the children that take part, and the group's own sizes.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    private readonly List<UiRect> _children = new();
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;
    private Padding _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    public Padding Padding { get => _padding; set { _padding = value; LayoutSystem.MarkDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; LayoutSystem.MarkDirty(); } }

    /// <summary>
    /// The cast requires the group to sit on a node that is a UiRect; any other node throws here.
    /// </summary>
    protected UiRect Rect => (UiRect)Node;

    /// <summary>Active children with a rectangle that do not ignore layout, in order.</summary>
    protected List<UiRect> Children => _children;

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public int LayoutPriority => 0;

    /// <summary>
    /// An override must call this before it reads Children, or it works on the list of the previous
    /// pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var c = Node.GetChild(i);
            if (c is UiRect r && r.SceneObject.ActiveInHierarchy && !LayoutUtility.Ignores(r)) _children.Add(r);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetTotals(int axis, float min, float preferred, float flexible)
    {
        if (axis == 0) { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    protected float TotalMin(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float TotalPreferred(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float TotalFlexible(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>
    /// Reads the anchor's number as row * 3 + column and returns 0, 0.5 or 1: number 5 gives 1
    /// across and 0.5 down.
    /// </summary>
    protected float Alignment(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float available = Rect.LocalRect.size[axis];
        // With size 200, padding 10 on both sides, content 100 and alignment 0.5, the start is 10
        // + (200 - 120) * 0.5 = 50. Content that is too large makes the difference negative, so it
        // overflows according to the alignment.
        return (axis == 0 ? _padding.left : _padding.top) + (available - required) * Alignment(axis);
    }

    /// <summary>Places a child from the group's top-left corner along one axis, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(UiRect child, int axis, float pos, float? size = null)
    {
        // Both anchors go to the parent's top-left corner, so SizeDelta is the child's real size
        // and pos can be measured from that corner.
        var anchor = new Vector2(0, 1);
        var sd = child.SizeDelta;
        if (size is float s)
        {
            if (axis == 0) sd.X = s; else sd.Y = s;
        }
        float extent = axis == 0 ? sd.X : sd.Y;
        var ap = child.AnchoredPosition;
        // AnchoredPosition locates the pivot, not the edge: pos 10, extent 100 and pivot 0.5 give
        // 60 across, and -60 down because y grows upwards.
        if (axis == 0) ap.X = pos + extent * child.Pivot.X;
        else ap.Y = -pos - extent * (1 - child.Pivot.Y);
        // Unchanged children are not written, so a settled layout causes no further changes.
        if (child.AnchorMin != anchor || child.AnchorMax != anchor || child.SizeDelta != sd || child.AnchoredPosition != ap)
            child.Set(anchor, anchor, child.Pivot, sd, ap);
    }

    protected override void OnEnabled() => LayoutSystem.MarkDirty();
    protected override void OnDisabled() => LayoutSystem.MarkDirty();
}
