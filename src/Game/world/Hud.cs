using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>One screen element kept over a world target.</summary>
[LuaExport]
public sealed class Hud
{
    /// <summary>The screen element that is placed.</summary>
    public Node? m_UiTransform;
    /// <summary>The world node it is kept over.</summary>
    public Node? m_TargetTransform;
    /// <summary>The world offset from the target at which the element shows (above the head, say).</summary>
    public Vector3 m_PosDelta;
    /// <summary>The element's key: its UI object's identity number.</summary>
    public int m_Id;
}
