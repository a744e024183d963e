using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Screen points (pixels, y from the bottom) against UI rectangles. Without a camera (overlay canvases) the screen is
/// the world's xy plane; with one, the point's ray through that camera meets the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The world point where the screen point meets the rectangle's plane; false when the ray misses it.</summary>
    public static bool ScreenPointToWorldPointInRectangle(UiRect rect, Vector2 screen, Camera? camera, out Vector3 world)
    {
        var normal = Vector3.Transform(-Vector3.UnitZ, rect.Rotation);
        var point = rect.Position;
        Ray ray;
        if (camera == null || EngineObject.IsMissing(camera))
        {
            // Overlay: straight into the screen, wherever the plane lies in depth.
            ray = new Ray(new Vector3(screen, 0), Vector3.UnitZ);
            float d = Vector3.Dot(ray.direction, normal);
            if (MathF.Abs(d) < 1e-8f) { world = default; return false; }
            world = ray.GetPoint(Vector3.Dot(point - ray.origin, normal) / d);
            return true;
        }
        ray = camera.ScreenPointToRay(new Vector3(screen, 0));
        if (!ray.IntersectPlane(point, normal, out float distance)) { world = default; return false; }
        world = ray.GetPoint(distance);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space; false when the ray misses its plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(UiRect rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screen, camera, out var world)) { local = default; return false; }
        var p = rect.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(UiRect rect, Vector2 screen, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local) && Contains(rect.LocalRect, local);

    // Edges count as inside, so adjacent rectangles leave no gap between them.
    private static bool Contains(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    /// <summary>A world point as screen pixels: itself for overlay canvases, projected through the camera otherwise.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera == null || EngineObject.IsMissing(camera)) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
