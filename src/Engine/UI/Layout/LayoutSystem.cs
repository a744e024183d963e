namespace Engine.UI;

/// <summary>
/// Lays out the UI when anything that layout depends on changed: element inputs bottom-up and controllers top-down,
/// first horizontally, then vertically. A frame in which nothing changed does no work.
/// </summary>
public sealed class LayoutSystem
{
    private int _seen = -1;
    private readonly List<SceneObject> _order = new();
    private readonly List<Component> _scratch = new();

    /// <summary>Something that layout depends on changed: a size, a child, an activity, a text.</summary>
    public static void MarkDirty() => FrameLoop.MarkLayoutDirty();

    public bool IsRebuilding { get; private set; }

    public int Passes { get; private set; }

    internal void Run()
    {
        if (_seen == FrameLoop.Current.LayoutGeneration) return;
        ForceRebuild();
    }

    /// <summary>Lays out every canvas of the current frame loop now.</summary>
    public void ForceRebuild()
    {
        IsRebuilding = true;
        try
        {
            var roots = new List<SceneObject>();
            FrameLoop.Current.Scenes.GetAllRoots(roots);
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
            _seen = FrameLoop.Current.LayoutGeneration;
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
