using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>A flat wall whose texture node stretches from the wall to its other edge, rolled to follow a height difference.</summary>
[LuaExport]
public sealed class MapWall : MapObject
{
    /// <summary>The node at the wall's other edge.</summary>
    public Node? m_OtherEdge;
    /// <summary>The texture node stretched between the two edges and rolled to follow their height difference.</summary>
    public Node? m_TextureTarget;
    /// <summary>A material path as the scene stores it; the host does not use it.</summary>
    public string m_MatPath = "";

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (m_OtherEdge == null || m_TextureTarget == null || IsMissing(m_OtherEdge) || IsMissing(m_TextureTarget)) return;
        var from = Node.Position;
        var to = m_OtherEdge.Position;
        float d = Vector3.Distance(from, to);
        // Edges that meet leave nothing to stretch over.
        if (d < 1e-6f) return;
        m_TextureTarget.LocalScale = new Vector3(d, 1, 1);
        m_TextureTarget.Position = (from + to) / 2;
        float sin = Math.Clamp((to.Y - from.Y) / d, -1f, 1f);
        m_TextureTarget.LocalEulerAngles = new Vector3(0, 0, MathF.Asin(sin) * 180f / MathF.PI);
    }
}
