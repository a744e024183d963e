using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>An image drawn as arbitrary quads: every four points are one quad, textured by their texture coordinates within the sprite.</summary>
[LuaBridge.LuaExport]
public sealed class SpritePolygn : Image
{
    /// <summary>The quads' corners in the element's own space, four to a quad.</summary>
    public Vector2[] m_Points = [];
    /// <summary>Each point's texture coordinate within the sprite, 0..1.</summary>
    public Vector2[] m_Uvs = [];
    private Vector4 _outer = new(0, 0, 1, 1);
    private readonly UIVertex[] _quad = new UIVertex[4];

    /// <summary>Takes new points and texture coordinates and redraws; nothing is drawn unless the points come in fours with a coordinate each.</summary>
    public void SetPoint(Vector2[] points, Vector2[] uvs)
    {
        m_Points = points ?? [];
        m_Uvs = uvs ?? [];
        _outer = Sprite?.OuterUV ?? new Vector4(0, 0, 1, 1);
        SetVerticesDirty();
    }

    /// <summary>Does nothing: SetPoint redraws by itself.</summary>
    public void DoUpdate() { }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        int n = m_Points.Length;
        if (n == 0 || n % 4 != 0 || m_Uvs.Length < n) return;
        var c = DrawColor.To32();
        for (int q = 0; q < n; q += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                var p = m_Points[q + k];
                var uv = m_Uvs[q + k];
                _quad[k] = new UIVertex(new Vector3(p, 0), c,
                    new Vector2(_outer.X + (_outer.Z - _outer.X) * uv.X, _outer.Y + (_outer.W - _outer.Y) * uv.Y));
            }
            vh.AddUIVertexQuad(_quad);
        }
    }
}
