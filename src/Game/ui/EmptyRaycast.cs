using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>An invisible hit area: it draws nothing but takes pointer hits, only inside its polygon when it has one.</summary>
public sealed class EmptyRaycast : Image, IRaycastFilter
{
    public PolygonCollider2D? m_PolygonCollider2D;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_PolygonCollider2D ??= GetComponent<PolygonCollider2D>();
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var polygon = m_PolygonCollider2D;
        if (polygon == null || IsMissing(polygon)) return true;
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(Rect, screenPoint, eventCamera, out var world) && polygon.OverlapPoint(world);
    }
}
