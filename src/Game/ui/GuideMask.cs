using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The tutorial's mask: it darkens the whole screen except a window around a target element, and lets touches
/// through only inside a click area placed on that target. Asked to show the target's image, it darkens everything
/// and draws a copy of that image on top instead.
/// </summary>
[LuaBridge.LuaExport]
public sealed class GuideMask : Graphic, IRaycastFilter
{
    /// <summary>The target element the window opens around and the click area follows.</summary>
    public UiRect? m_Rect;
    /// <summary>The click area placed on the target, where touches pass through the mask.</summary>
    public UiRect? m_ClickNode;
    /// <summary>Whether to darken everything and draw a copy of the target's image on top instead of opening a window.</summary>
    public bool m_ShowImg;
    /// <summary>Extra size of the window: half on each side.</summary>
    public Vector2 m_Offset;
    /// <summary>Size of the click area relative to the target.</summary>
    public float m_ClickScale = 1;
    /// <summary>The copy of the target's image while m_ShowImg shows it; made and removed by the mask.</summary>
    public Image? m_CopyImage;
    /// <summary>The target's anchored position at the last follow.</summary>
    public Vector2 center;
    /// <summary>The target's size at the last follow.</summary>
    public Vector2 size = new(100, 100);
    /// <summary>The target's world position at the last follow.</summary>
    public Vector3 pos;
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];
    private readonly Vector3[] _corners = new Vector3[4];

    protected override void OnUpdate() => DoUpdate();

    /// <summary>Follows the target: the window, the click area and the image copy move with it in the same frame.</summary>
    public void DoUpdate()
    {
        var target = m_Rect;
        if (target == null || IsMissing(target)) return;
        var source = m_ShowImg ? target.SceneObject.GetComponent<Image>() : null;
        if (source == null && m_CopyImage != null)
        {
            if (!IsMissing(m_CopyImage)) Destroy(m_CopyImage.SceneObject);
            m_CopyImage = null;
            // The window comes back at once.
            SetVerticesDirty();
        }
        bool changed = false;
        if (source != null)
        {
            if (m_CopyImage == null || IsMissing(m_CopyImage))
            {
                var icon = new SceneObject("icon", ui: true) { Layer = SceneObject.Layer };
                icon.Node.SetParent(Node, false);
                m_CopyImage = icon.AddComponent<Image>();
                m_CopyImage.RaycastTarget = false;
            }
            if (m_CopyImage.Sprite != source.Sprite)
            {
                m_CopyImage.Sprite = source.Sprite;
                changed = true;
            }
        }
        if (!changed && target.AnchoredPosition == center && target.Size == size && target.Position == pos) return;
        center = target.AnchoredPosition;
        size = target.Size;
        pos = target.Position;
        SetVerticesDirty();
        if (m_CopyImage != null) Follow(m_CopyImage.Rect, target, size);
        if (m_ClickNode != null && !IsMissing(m_ClickNode)) Follow(m_ClickNode, target, size * m_ClickScale);
    }

    private void Follow(UiRect follower, UiRect target, Vector2 newSize)
    {
        follower.AnchoredPosition = center;
        follower.Pivot = target.Pivot;
        follower.SizeDelta = newSize - (follower.AnchorMax - follower.AnchorMin) * ParentSize(follower);
        follower.Position = pos;
    }

    private static Vector2 ParentSize(UiRect r) => r.Parent is UiRect p ? p.LocalRect.size : Vector2.Zero;

    // Corners are brought into the mask's own space, so the mesh lines up in every canvas placement.
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var (x0, y0, x1, y1) = LocalBox(Rect);
        var target = m_Rect;
        if ((m_CopyImage == null || IsMissing(m_CopyImage)) && target != null && !IsMissing(target))
        {
            var (ix0, iy0, ix1, iy1) = LocalBox(target);
            float hx0 = ix0 - m_Offset.X / 2, hx1 = ix1 + m_Offset.X / 2;
            float hy0 = iy0 - m_Offset.Y / 2, hy1 = iy1 + m_Offset.Y / 2;
            AddQuad(vh, new(x0, y0), new(x0, y1), new(hx0, y1), new(hx0, y0));
            AddQuad(vh, new(hx0, hy1), new(hx0, y1), new(hx1, y1), new(hx1, hy1));
            AddQuad(vh, new(hx1, y0), new(hx1, y1), new(x1, y1), new(x1, y0));
            AddQuad(vh, new(hx0, y0), new(hx0, hy0), new(hx1, hy0), new(hx1, y0));
        }
        else AddQuad(vh, new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0));
    }

    private (float x0, float y0, float x1, float y1) LocalBox(UiRect rect)
    {
        rect.GetWorldCorners(_corners);
        var toLocal = Node.WorldToLocal;
        var a = Vector3.Transform(_corners[0], toLocal);
        var b = Vector3.Transform(_corners[2], toLocal);
        return (a.X, a.Y, b.X, b.Y);
    }

    private void AddQuad(VertexHelper vh, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var color = DrawColor.To32();
        Span<Vector2> p = [a, b, c, d];
        for (int i = 0; i < 4; i++)
        {
            var v = UIVertex.simpleVert;
            v.position = new Vector3(p[i], 0);
            v.color = color;
            m_TempVerts[i] = v;
        }
        vh.AddUIVertexQuad(m_TempVerts);
    }

    /// <summary>The mask catches a touch, so that it does not reach what lies below, except inside the click area.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var click = m_ClickNode;
        if (click == null || IsMissing(click) || !click.SceneObject.ActiveInHierarchy) return true;
        return !RectTransformUtility.RectangleContainsScreenPoint(click, screenPoint, eventCamera);
    }
}
