using Engine;
using LuaBridge;

namespace Game;

/// <summary>Forwards the animation events that call "CallEvent" with a string to a script function.</summary>
[LuaExport]
public sealed class AnimationLuaEvent : Behaviour
{
    /// <summary>The script function the events' strings are handed to.</summary>
    public LuaFunction? luaFunction;

    /// <summary>Logs the event's string and hands it to luaFunction; a failure in the function is logged.</summary>
    public void CallEvent(string text)
    {
        Log.Info("AnimationLuaEvent Call: " + text);
        var f = luaFunction;
        if (f == null || !f.IsAlive) return;
        try { f.Call(text); }
        catch (Exception e) { Log.Exception(e); }
    }

    protected override void OnDestroyed()
    {
        luaFunction?.Dispose();
        luaFunction = null;
    }
}
