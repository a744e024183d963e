namespace Engine.UI;

/// <summary>
/// The queues of the canvas update: elements registered for a layout rebuild get the pre-layout, layout and
/// post-layout steps and then "layout complete"; those registered for a graphic rebuild get the pre-render and
/// late pre-render steps and then "graphic update complete". Each registration serves one pass; an element that
/// registers while a pass runs waits for the next one.
/// </summary>
public sealed class CanvasUpdateRegistry
{
    private readonly List<ICanvasElement> _layout = new();
    private readonly List<ICanvasElement> _graphic = new();
    private readonly List<ICanvasElement> _running = new();

    /// <summary>True while the layout steps run.</summary>
    public bool IsRebuildingLayout { get; private set; }

    /// <summary>True while the render steps run.</summary>
    public bool IsRebuildingGraphics { get; private set; }

    private static CanvasUpdateRegistry Current => CanvasSystem.ForCurrentLoop().Registry;

    public static bool RegisterCanvasElementForLayoutRebuild(ICanvasElement element) => Add(Current._layout, element);

    public static bool RegisterCanvasElementForGraphicRebuild(ICanvasElement element) => Add(Current._graphic, element);

    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (!FrameLoop.Exists) return;
        var r = Current;
        r._layout.Remove(element);
        r._graphic.Remove(element);
    }

    /// <summary>Whether the current frame loop is inside the layout steps ("rebuilding layout?").</summary>
    public static bool IsRebuildingLayoutNow() => FrameLoop.Exists && Current.IsRebuildingLayout;

    private static bool Add(List<ICanvasElement> queue, ICanvasElement element)
    {
        if (queue.Contains(element)) return false;
        queue.Add(element);
        return true;
    }

    internal int PendingLayout => _layout.Count;

    /// <summary>Runs the layout steps around <paramref name="layout"/>, the layout pass itself.</summary>
    internal void RunLayout(Action layout)
    {
        Take(_layout);
        IsRebuildingLayout = true;
        try
        {
            Step(CanvasUpdate.Prelayout);
            layout();
            Step(CanvasUpdate.Layout);
            Step(CanvasUpdate.PostLayout);
        }
        finally { IsRebuildingLayout = false; }
        for (int i = 0; i < _running.Count; i++)
            if (!_running[i].IsDestroyed()) Guard(_running[i], static e => e.LayoutComplete());
        _running.Clear();
    }

    /// <summary>Runs the render steps around <paramref name="meshes"/>, the mesh rebuild of the graphics.</summary>
    internal void RunGraphics(Action meshes)
    {
        Take(_graphic);
        IsRebuildingGraphics = true;
        try
        {
            Step(CanvasUpdate.PreRender);
            meshes();
            Step(CanvasUpdate.LatePreRender);
        }
        finally { IsRebuildingGraphics = false; }
        for (int i = 0; i < _running.Count; i++)
            if (!_running[i].IsDestroyed()) Guard(_running[i], static e => e.GraphicUpdateComplete());
        _running.Clear();
    }

    private void Take(List<ICanvasElement> queue)
    {
        _running.Clear();
        _running.AddRange(queue);
        queue.Clear();
    }

    private void Step(CanvasUpdate step)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var e = _running[i];
            if (e.IsDestroyed()) continue;
            try { e.Rebuild(step); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private static void Guard(ICanvasElement e, Action<ICanvasElement> call)
    {
        try { call(e); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
