/*
 * Shares the row and column arithmetic between both directions, with IsVertical telling which axis
 * children follow each other on and which they lie across. The input calls first add up the
 * children's sizes into totals for the group; the SetLayout calls then compare those totals with
 * the size the group really got. Both steps take each child's sizes from ChildSizes, so they agree
 * on what a child wants.
 */
namespace Engine.UI;

/// <summary>Places children in a row or a column, sizing them from their layout sizes when asked to.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth = true, _controlHeight = true, _expandWidth = true, _expandHeight = true;

    public float Spacing { get => _spacing; set { _spacing = value; LayoutSystem.MarkDirty(); } }
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; LayoutSystem.MarkDirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; LayoutSystem.MarkDirty(); } }
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; LayoutSystem.MarkDirty(); } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; LayoutSystem.MarkDirty(); } }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    /// <summary>
    /// A child whose size is not controlled reports its current SizeDelta as both minimum and
    /// preferred, so it never shrinks in the sums. Force expand raises the flexible share to at
    /// least 1 even then, which widens the child's slot but not the child.
    /// </summary>
    private void ChildSizes(UiRect child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _expandWidth : _expandHeight;
        if (!control)
        {
            min = child.SizeDelta[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    private void CalcAlongAxis(int axis)
    {
        float pad = axis == 0 ? Padding.horizontal : Padding.vertical;
        float totalMin = pad, totalPreferred = pad, totalFlexible = 0;
        // True for a row's heights and a column's widths, where the largest child decides the
        // total; otherwise sizes and spacings add up.
        bool across = IsVertical ^ (axis == 1);
        foreach (var child in Children)
        {
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            if (across)
            {
                totalMin = MathF.Max(min + pad, totalMin);
                totalPreferred = MathF.Max(preferred + pad, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing after each child, and the last has no neighbour to be kept
        // from.
        if (!across && Children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        SetTotals(axis, totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        float size = Rect.LocalRect.size[axis];
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        float alignment = Alignment(axis);
        bool across = IsVertical ^ (axis == 1);
        if (across)
        {
            float inner = size - (axis == 0 ? Padding.horizontal : Padding.vertical);
            foreach (var child in Children)
            {
                ChildSizes(child, axis, out float min, out float preferred, out float flexible);
                // With size 200, padding 20 in all, minimum 50 and preferred 100, a child without
                // a flexible share gets 100 and a flexible one the full inner 180.
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = StartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta[axis]) * alignment);
            }
            return;
        }
        float pos = axis == 0 ? Padding.left : Padding.top;
        float flexMultiplier = 0;
        float surplus = size - TotalPreferred(axis);
        if (surplus > 0)
        {
            // With no child to take the surplus, the whole line is shifted by the alignment. The
            // total already holds the padding and StartOffset adds it again, so it is taken off
            // here.
            if (TotalFlexible(axis) == 0) pos = StartOffset(axis, TotalPreferred(axis) - (axis == 0 ? Padding.horizontal : Padding.vertical));
            else flexMultiplier = surplus / TotalFlexible(axis);
        }
        float lerp = 0;
        // Between both totals the children shrink in step. Two children of minimum 50 and
        // preferred 100 with spacing 10 total 110 and 210, so size 160 gives 0.5 and 75 each.
        // Below the minimum total the factor stays 0 and the children overflow. The test avoids
        // dividing by zero.
        if (TotalMin(axis) != TotalPreferred(axis)) lerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0, 1);
        foreach (var child in Children)
        {
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            // At size 250 the same two children, with a flexible share of 1 each, split the
            // surplus of 40 and get 120 each.
            float childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta[axis]) * alignment);
            // Advances by the slot, not the child's own size, so uncontrolled children keep even
            // spacing between slots.
            pos += childSize + _spacing;
        }
    }
}
