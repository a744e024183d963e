using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>Forwards the pointer entering its object to a script function.</summary>
public sealed class PointerEnterListener : PointerForwarder, IPointerEnterReceiver
{
    public static PointerEnterListener AddListener(SceneObject obj, LuaFunction? lf, object? data) => Attach<PointerEnterListener>(obj, lf, data);

    public void OnPointerEnter(PointerEvent e) => Forward(e);
}
