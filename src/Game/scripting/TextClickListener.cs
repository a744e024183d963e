using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>
/// Forwards clicks on an emoji text to a script function with the id of the link clicked (−1 outside every link);
/// with pass set, a click outside every link goes on to what lies beneath.
/// </summary>
public sealed class TextClickListener : PointerForwarder, IPointerClickReceiver
{
    public EmojiText? m_Text;
    public bool m_Pass;
    /// <summary>A pass-through is in progress.</summary>
    public bool m_Ingore;

    public static TextClickListener AddListener(EmojiText text, bool pass, LuaFunction? lf, object? data)
    {
        var f = Attach<TextClickListener>(text.SceneObject, lf, data);
        f.m_Text = text;
        f.m_Pass = pass;
        return f;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (m_Ingore || e.RawPointerPress != SceneObject) return;
        int id = -1;
        var f = m_Lf;
        if (f != null && m_Text != null && !IsMissing(m_Text))
        {
            id = LinkAt(m_Text, e);
            if (f.IsAlive) AfterCall(f, f.CallWithResults(m_Text, id, m_Data, e));
        }
        if (id != -1 || !m_Pass) return;
        m_Ingore = true;
        try { ClickPassThrough.Pass(SceneObject, e); }
        finally { m_Ingore = false; }
    }

    /// <summary>The id of the last link with a rectangle under the press, or −1.</summary>
    public static int LinkAt(EmojiText text, PointerEvent e)
    {
        var rect = text.Rect;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, e.PressPosition, e.PressEventCamera, out var world)) return -1;
        var p3 = rect.InverseTransformPoint(world);
        var p = new System.Numerics.Vector2(p3.X, p3.Y);
        int id = -1;
        foreach (var area in text.m_A2Rects)
            foreach (var r in area.m_Rects)
                if (p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax)
                {
                    id = area.m_Aid;
                    break;
                }
        return id;
    }
}
