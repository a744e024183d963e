namespace Engine.UI;

/// <summary>
/// Lays out the UI when anything that layout depends on changed: element inputs bottom-up and controllers top-down,
/// first horizontally, then vertically. A frame in which nothing changed does no work.
/// </summary>
public sealed class LayoutSystem
{
    private static int s_generation;
    private int _seen = -1;
    private readonly List<SceneObject> _order = new();
    private readonly List<Component> _scratch = new();

    /// <summary>Something that layout depends on changed: a size, a child, an activity, a text.</summary>
    public static void MarkDirty() => s_generation++;

    public bool IsRebuilding { get; private set; }

    public int Passes { get; private set; }

    internal void Run()
    {
        if (_seen == s_generation) return;
        ForceRebuild();
    }

    /// <summary>Lays out every canvas of the current player now.</summary>
    public void ForceRebuild()
    {
        IsRebuilding = true;
        try
        {
            var roots = new List<SceneObject>();
            Player.Current.Scenes.GetAllRoots(roots);
            _order.Clear();
            foreach (var r in roots) Collect(r);
            RunAxis(horizontal: true);
            RunAxis(horizontal: false);
            Passes++;
        }
        finally
        {
            IsRebuilding = false;
            // Changes made by the pass itself do not call for another.
            _seen = s_generation;
        }
    }

    /// <summary>Lays out one subtree now (a rectangle whose content was just replaced).</summary>
    public void ForceRebuild(UiRect rect)
    {
        IsRebuilding = true;
        try
        {
            _order.Clear();
            Collect(rect.SceneObject);
            RunAxis(true);
            RunAxis(false);
        }
        finally { IsRebuilding = false; }
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.Rect == null && o.Node.ChildCount == 0) return;
        _order.Add(o);
        for (int i = 0; i < o.Node.ChildCount; i++) Collect(o.Node.GetChild(i).SceneObject);
    }

    private void RunAxis(bool horizontal)
    {
        // Inputs bottom-up: children before parents (reverse of the pre-order walk).
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            _scratch.Clear();
            _order[i].GetComponents(_scratch);
            foreach (var c in _scratch)
                if (c is ILayoutElement e && c is not Behaviour { IsActiveAndEnabled: false })
                {
                    if (horizontal) e.CalculateLayoutInputHorizontal();
                    else e.CalculateLayoutInputVertical();
                }
        }
        // Controllers top-down: self controllers first on each object.
        foreach (var o in _order)
        {
            _scratch.Clear();
            o.GetComponents(_scratch);
            for (int pass = 0; pass < 2; pass++)
                foreach (var c in _scratch)
                {
                    if (c is not ILayoutController ctl || c is Behaviour { IsActiveAndEnabled: false }) continue;
                    if ((ctl is ILayoutSelfController) != (pass == 0)) continue;
                    if (horizontal) ctl.SetLayoutHorizontal();
                    else ctl.SetLayoutVertical();
                }
        }
    }
}

/// <summary>Reads an object's layout sizes from its elements, the highest priority winning, each value at least 0.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(UiRect rect, int axis) => Get(rect, axis, static (e, a) => a == 0 ? e.MinWidth : e.MinHeight, 0);

    public static float GetPreferredSize(UiRect rect, int axis) =>
        MathF.Max(GetMinSize(rect, axis), Get(rect, axis, static (e, a) => a == 0 ? e.PreferredWidth : e.PreferredHeight, 0));

    public static float GetFlexibleSize(UiRect rect, int axis) => Get(rect, axis, static (e, a) => a == 0 ? e.FlexibleWidth : e.FlexibleHeight, 0);

    private static float Get(UiRect rect, int axis, Func<ILayoutElement, int, float> read, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            float v = read(e, axis);
            // Negative values mean "no opinion" (a layout element leaving a size to others).
            if (v < 0) continue;
            if (e.LayoutPriority > bestPriority) { best = v; bestPriority = e.LayoutPriority; }
            else if (e.LayoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }

    public static bool Ignores(UiRect rect)
    {
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && comps[i] is Behaviour { Enabled: true } && ig.IgnoreLayout) return true;
        return false;
    }
}
