using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The game's scroll view: a conventional scroll view whose vertical limits are moved and stretched by two insets, so
/// that the content can rest below a header or above a footer that overlays the viewport. With both insets 0 it is a
/// plain scroll view.
/// </summary>
[LuaBridge.LuaExport]
public sealed class ScrollRectEdge : ScrollRect
{
    /// <summary>Top inset of the view window, in UI units.</summary>
    public float m_TopEdge;

    /// <summary>Bottom inset of the view window, in UI units.</summary>
    public float m_BottomEdge;

    // The window keeps its width; its centre moves down by the top inset and its height changes by half the difference.
    protected override Bounds MeasureViewWindow(Rect viewLocalRect)
    {
        var c = viewLocalRect.center;
        var s = viewLocalRect.size;
        return new Bounds(new Vector3(c.X, c.Y - m_TopEdge, 0), new Vector3(s.X, s.Y + (m_BottomEdge - m_TopEdge) * 0.5f, 0));
    }
}
