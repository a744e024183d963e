using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>A flat arrow above a character, pointing horizontally at a target node or point.</summary>
[LuaExport]
public sealed class Indicator : Behaviour
{
    public Node? m_Follower;
    public Node? m_Target;
    public Vector3 m_TargetPos;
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
