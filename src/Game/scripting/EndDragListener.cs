using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>Forwards the end of a drag on its object to a script function.</summary>
public sealed class EndDragListener : PointerForwarder, IDragEndReceiver
{
    public static EndDragListener AddListener(SceneObject obj, LuaFunction? lf, object? data) => Attach<EndDragListener>(obj, lf, data);

    public void OnDragEnd(PointerEvent e) => Forward(e);
}
