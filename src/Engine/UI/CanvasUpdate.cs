namespace Engine.UI;

/// <summary>The steps of a canvas update, in the order they run each frame.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}

/// <summary>Something that takes part in the canvas update: it is told each step it registered for, then that the pass is complete.</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);

    /// <summary>After the layout steps of a pass it registered for.</summary>
    void LayoutComplete();

    /// <summary>After the render steps of a pass it registered for.</summary>
    void GraphicUpdateComplete();

    /// <summary>A destroyed element is dropped from the queues without being called.</summary>
    bool IsDestroyed();
}
