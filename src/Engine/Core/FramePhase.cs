namespace Engine;

/// <summary>Points in the frame where subsystems (UI events, animation, layout) run their per-frame work.</summary>
public enum FramePhase
{
    /// <summary>Before updates: input and UI events.</summary>
    Input,
    /// <summary>After routines: navigation agents and animation.</summary>
    Animation,
    /// <summary>After late updates: UI layout and mesh rebuilds, tweens that must see final values.</summary>
    Layout,
}
