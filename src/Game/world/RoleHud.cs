using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>A world-space plate under a character that always faces the camera and grows with distance.</summary>
[LuaExport]
public sealed class RoleHud : Behaviour
{
    /// <summary>The camera node every plate faces; none moves without it. Cleared when the game restarts.</summary>
    public static Node? s_Camera;

    static RoleHud() => ProcessState.OnReset(() => s_Camera = null);

    /// <summary>The plate's height above its parent, in the parent's units.</summary>
    public float m_DeltaV = 0.1f;
    /// <summary>A horizontal offset as the scene stores it; the plate does not use it.</summary>
    public float m_DeltaH = 0.5f;
    /// <summary>The distance at which the plate has scale 1.</summary>
    public float m_Range = 3;

    protected override void OnLateUpdate()
    {
        var cam = s_Camera;
        if (EngineObject.IsMissing(cam) || Node.Parent == null) return;
        var forward = cam!.Forward;
        Node.Rotation = Rotations.LookRotation(forward);
        Node.LocalPosition = new Vector3(0, m_DeltaV, 0);
        float depth = Vector3.Dot(forward, Node.Position - cam.Position);
        float k = m_Range > 0 ? MathF.Pow(MathF.Abs(depth) / m_Range, 0.7f) : 1;
        Node.LocalScale = new Vector3(k, k, 1);
    }
}
