using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>Forwards the pointer leaving its object to a script function.</summary>
public sealed class PointerExitListener : PointerForwarder, IPointerExitReceiver
{
    public static PointerExitListener AddListener(SceneObject obj, LuaFunction? lf, object? data) => Attach<PointerExitListener>(obj, lf, data);

    public void OnPointerExit(PointerEvent e) => Forward(e);
}
