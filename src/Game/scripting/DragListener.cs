using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>Forwards each drag step on its object to a script function.</summary>
public sealed class DragListener : PointerForwarder, IDragReceiver
{
    public static DragListener AddListener(SceneObject obj, LuaFunction? lf, object? data) => Attach<DragListener>(obj, lf, data);

    public void OnDrag(PointerEvent e) => Forward(e);
}
