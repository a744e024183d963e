using Engine;
using LuaBridge;

namespace Game;

/// <summary>Receives animation clip events that call "CallEvent" with a text and hands the text to a script function.</summary>
[LuaExport]
public sealed class AnimationLuaEvent : Behaviour
{
    public LuaFunction? luaFunction;

    public void CallEvent(string text)
    {
        Log.Info("AnimationLuaEvent Call: " + text);
        if (luaFunction is { IsAlive: true } f) f.Call(text);
    }

    protected override void OnDestroyed()
    {
        luaFunction?.Dispose();
        luaFunction = null;
    }
}
