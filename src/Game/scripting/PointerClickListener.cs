using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>Forwards clicks on its object to a script function; with pass set, the click then goes on to what lies beneath.</summary>
[LuaExport]
public sealed class PointerClickListener : PointerForwarder, IPointerClickReceiver
{
    /// <summary>Whether a click, once forwarded, goes on to what lies beneath the object.</summary>
    public bool m_Pass;
    /// <summary>A pass-through is in progress.</summary>
    public bool m_Ingore;

    /// <summary>Forwards the object's clicks to the function with the user value, adding the listener when the object has none; returns it.</summary>
    public static PointerClickListener AddListener(SceneObject obj, LuaFunction? lf, object? data) => Attach<PointerClickListener>(obj, lf, data);

    /// <summary>Sets the pass flag of the object's click forwarder, when it has one.</summary>
    public static void SetPass(SceneObject obj, bool pass)
    {
        var f = obj.GetComponent<PointerClickListener>();
        if (f != null) f.m_Pass = pass;
    }

    /// <summary>Forwards the click to the function and, with m_Pass set, passes it on to what lies beneath.</summary>
    public void OnPointerClick(PointerEvent e)
    {
        if (m_Ingore) return;
        Forward(e);
        if (!m_Pass) return;
        m_Ingore = true;
        try { ClickPassThrough.Pass(SceneObject, e); }
        finally { m_Ingore = false; }
    }

    protected override void OnReplacedDuringCall(LuaFunction called) => called.Dispose();
}
