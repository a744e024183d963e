using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>Forwards the start of a drag on its object to a script function.</summary>
public sealed class BeginDragListener : PointerForwarder, IDragStartReceiver
{
    public static BeginDragListener AddListener(SceneObject obj, LuaFunction? lf, object? data) => Attach<BeginDragListener>(obj, lf, data);

    public void OnDragStart(PointerEvent e) => Forward(e);
}
