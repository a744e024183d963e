using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// Hands a click on to what lies beneath an object: the first hit under the pointer that is neither the object nor
/// inside it takes the click; while it does not handle clicks, the nearest later hit that is it or contains it does.
/// </summary>
internal static class ClickPassThrough
{

    public static void Pass(SceneObject self, PointerEvent e)
    {
        var events = EventSystem.ForCurrentLoop();
        var hits = new List<RaycastResult>();
        events.RaycastAll(e, hits);
        int at = -1;
        for (int i = 0; i < hits.Count; i++)
        {
            var o = hits[i].gameObject;
            if (o != null && !o.Node.IsChildOf(self.Node)) { at = i; break; }
        }
        if (at < 0) return;
        var taken = hits[at].gameObject!;
        while (true)
        {
            e.PointerPress = taken;
            if (events.Execute<IPointerClickReceiver>(taken, e, static (r, ev) => r.OnPointerClick(ev))) return;
            SceneObject? next = null;
            for (int j = at + 1; j < hits.Count && next == null; j++)
            {
                var o = hits[j].gameObject;
                if (o != null && taken.Node.IsChildOf(o.Node)) { next = o; at = j; }
            }
            if (next == null) return;
            taken = next;
        }
    }
}
