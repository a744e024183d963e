using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>One screen element kept over a world target.</summary>
[LuaExport]
public sealed class Hud
{
    public Node? m_UiTransform;
    public Node? m_TargetTransform;
    public Vector3 m_PosDelta;
    public int m_Id;
}
