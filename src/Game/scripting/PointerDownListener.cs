using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>Forwards presses on its object to a script function.</summary>
public sealed class PointerDownListener : PointerForwarder, IPointerDownReceiver
{
    public static PointerDownListener AddListener(SceneObject obj, LuaFunction? lf, object? data) => Attach<PointerDownListener>(obj, lf, data);

    public void OnPointerDown(PointerEvent e) => Forward(e);
}
