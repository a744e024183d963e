using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// The interpreter's per-frame event pump: fires the scripts' frame events and resumes their routines each frame. The
/// host adds it beside itself and takes it away when the interpreter shuts down.
/// </summary>
public sealed class LuaFramePump : Behaviour
{
    /// <summary>The interpreter it drives; none once the host has shut down.</summary>
    public LuaState? State { get; set; }

    protected override void OnUpdate()
    {
        if (State is { IsAlive: true } lua) lua.Tick(Clock.DeltaTime, Clock.FrameCount);
    }

    protected override void OnLateUpdate()
    {
        if (State is { IsAlive: true } lua) lua.LateTick();
    }
}
