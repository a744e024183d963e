using Engine;
using LuaBridge;

namespace Game;

/// <summary>Forwards the animation events that call "CallEvent" with a string to a script function.</summary>
[LuaExport]
public sealed class AnimationLuaEvent : Behaviour
{
    public LuaFunction? luaFunction;

    public void CallEvent(string text)
    {
        Log.Info("AnimationLuaEvent Call: " + text);
        var f = luaFunction;
        if (f == null || !f.IsAlive) return;
        try { f.Call(text); }
        catch (Exception e) { Log.Exception(e); }
    }
}
