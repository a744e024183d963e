namespace Engine.UI;

/// <summary>
/// Lays out the UI when anything that layout depends on changed: element inputs bottom-up and controllers top-down,
/// first horizontally, then vertically. A frame in which nothing changed does no work.
/// </summary>
public sealed class LayoutSystem
{
    private int _seen = -1;
    // One walk order and one component list per nesting level: a controller may lay out its content at once
    // (a scroll view measuring its content) while the outer pass is still walking.
    private readonly List<List<SceneObject>> _orders = new();
    private readonly List<List<Component>> _scratches = new();
    private int _depth;

    /// <summary>Something that layout depends on changed: a size, a child, an activity, a text.</summary>
    public static void MarkDirty() => FrameLoop.MarkLayoutDirty();

    public bool IsRebuilding => _depth > 0;

    public int Passes { get; private set; }

    internal void Run()
    {
        if (_seen == FrameLoop.Current.LayoutGeneration) return;
        ForceRebuild();
    }

    /// <summary>Lays out every canvas of the current frame loop now.</summary>
    public void ForceRebuild()
    {
        var order = Enter();
        try
        {
            var roots = new List<SceneObject>();
            FrameLoop.Current.Scenes.GetAllRoots(roots);
            foreach (var r in roots) Collect(r, order);
            RunAxis(order, horizontal: true);
            RunAxis(order, horizontal: false);
            Passes++;
        }
        finally
        {
            _depth--;
            // Changes made by the pass itself do not call for another.
            if (_depth == 0) _seen = FrameLoop.Current.LayoutGeneration;
        }
    }

    /// <summary>Lays out one subtree now (a rectangle whose content was just replaced).</summary>
    public void ForceRebuild(UiRect rect)
    {
        var order = Enter();
        try
        {
            Collect(rect.SceneObject, order);
            RunAxis(order, true);
            RunAxis(order, false);
        }
        finally { _depth--; }
    }

    private List<SceneObject> Enter()
    {
        if (_orders.Count == _depth)
        {
            _orders.Add(new List<SceneObject>());
            _scratches.Add(new List<Component>());
        }
        var order = _orders[_depth++];
        order.Clear();
        return order;
    }

    private static void Collect(SceneObject o, List<SceneObject> order)
    {
        if (!o.ActiveInHierarchy || o.Rect == null && o.Node.ChildCount == 0) return;
        order.Add(o);
        for (int i = 0; i < o.Node.ChildCount; i++) Collect(o.Node.GetChild(i).SceneObject, order);
    }

    private void RunAxis(List<SceneObject> order, bool horizontal)
    {
        var scratch = _scratches[_depth - 1];
        // Inputs bottom-up: children before parents (reverse of the pre-order walk).
        for (int i = order.Count - 1; i >= 0; i--)
        {
            scratch.Clear();
            order[i].GetComponents(scratch);
            foreach (var c in scratch)
                if (c is ILayoutElement e && c is not Behaviour { IsActiveAndEnabled: false })
                {
                    if (horizontal) e.CalculateLayoutInputHorizontal();
                    else e.CalculateLayoutInputVertical();
                }
        }
        // Controllers top-down: self controllers first on each object.
        foreach (var o in order)
        {
            scratch.Clear();
            o.GetComponents(scratch);
            for (int pass = 0; pass < 2; pass++)
                foreach (var c in scratch)
                {
                    if (c is not ILayoutController ctl || c is Behaviour { IsActiveAndEnabled: false }) continue;
                    if ((ctl is ILayoutSelfController) != (pass == 0)) continue;
                    if (horizontal) ctl.SetLayoutHorizontal();
                    else ctl.SetLayoutVertical();
                }
        }
    }
}
