using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>Forwards releases of a press on its object to a script function.</summary>
public sealed class PointerUpListener : PointerForwarder, IPointerUpReceiver, IPointerDownReceiver
{
    public static PointerUpListener AddListener(SceneObject obj, LuaFunction? lf, object? data) => Attach<PointerUpListener>(obj, lf, data);

    public void OnPointerUp(PointerEvent e) => Forward(e);

    // Releases go to the object that took the press, so the forwarder takes presses too (forwarding nothing).
    public void OnPointerDown(PointerEvent e) { }
}
