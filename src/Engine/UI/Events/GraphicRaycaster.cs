using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Hits the graphics of its canvas: those whose nearest canvas with a raycaster is this one. A graphic counts when
/// it is active, a raycast target, inside its clip, inside its rectangle through the event camera, not under a group
/// that blocks nothing, and accepted by every raycast filter on it and its ancestors.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private Canvas? _canvas;

    public Canvas? Canvas => _canvas != null && !IsMissing(_canvas) ? _canvas : _canvas = SceneObject.GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    public override void Raycast(PointerEvent e, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var system = FrameLoop.Current.GetSystem<CanvasSystem>();
        if (system == null) return;
        var cam = EventCamera;
        var screen = e.Position;
        var drawn = system.DrawOrder;
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            var d = drawn[i];
            if (d.RaycastCanvas != canvas) continue;
            var g = d.Graphic;
            if (!d.BlocksRaycasts || !g.RaycastTarget || IsMissing(g) || !g.IsActiveAndEnabled) continue;
            if (d.Clipped && !d.Clip.Contains(screen)) continue;
            if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(g.Rect, screen, cam, out var world)) continue;
            var local = g.Rect.InverseTransformPoint(world);
            var r = g.Rect.LocalRect;
            if (local.X < r.xMin || local.X > r.xMax || local.Y < r.yMin || local.Y > r.yMax) continue;
            if (!PassesFilters(g, screen, cam)) continue;
            results.Add(new RaycastResult
            {
                gameObject = g.SceneObject,
                module = this,
                graphic = g,
                distance = cam == null ? 0 : Vector3.Distance(cam.Node.Position, world),
                depth = i,
                sortingLayer = SortingLayer.GetLayerValueFromID(d.Canvas.EffectiveSortingLayerID),
                sortingOrder = d.Canvas.EffectiveSortingOrder,
                worldPosition = world,
                screenPosition = screen,
            });
        }
    }

    private static bool PassesFilters(Graphic g, Vector2 screen, Camera? cam)
    {
        for (var n = g.Node; n != null; n = n.Parent)
        {
            var comps = n.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IRaycastFilter f && comps[i] is not Behaviour { Enabled: false } && !f.IsRaycastLocationValid(screen, cam))
                    return false;
        }
        return true;
    }
}
