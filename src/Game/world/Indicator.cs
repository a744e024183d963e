using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>A flat arrow above a character, pointing horizontally at a target node or point.</summary>
[LuaExport]
public sealed class Indicator : Behaviour
{
    /// <summary>The character the arrow stays above; nothing moves without one.</summary>
    public Node? m_Follower;
    /// <summary>The node the arrow points at; when missing, it points at m_TargetPos.</summary>
    public Node? m_Target;
    /// <summary>The world point the arrow points at when there is no target node.</summary>
    public Vector3 m_TargetPos;
    /// <summary>How far above the character the arrow floats.</summary>
    public float m_Height;

    protected override void OnLateUpdate()
    {
        if (EngineObject.IsMissing(m_Follower)) return;
        var pos = m_Follower!.Position + new Vector3(0, m_Height, 0);
        Node.Position = pos;
        var t = !EngineObject.IsMissing(m_Target) ? m_Target!.Position : m_TargetPos;
        var v = t - pos;
        v.Y = 0;
        if (v.LengthSquared() == 0) return;
        var forward = Vector3.UnitZ;
        float a = MathF.Acos(Math.Clamp(Vector3.Dot(forward, Vector3.Normalize(v)), -1, 1)) * 180f / MathF.PI;
        if (Vector3.Cross(forward, v).Y < 0) a = -a;
        Node.LocalRotation = Rotations.Euler(90, a, 0);
    }
}
