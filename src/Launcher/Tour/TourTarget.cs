using System.Numerics;
using Engine;
using Engine.UI;

namespace Launcher.Tour;

/// <summary>Finds what the tour points at: "Name" (an active object at any depth) or "Name/child/path" below it.</summary>
public static class TourTarget
{
    public static SceneObject? Find(string target)
    {
        int slash = target.IndexOf('/');
        var first = SceneObject.Find(slash < 0 ? target : target[..slash]);
        if (first == null || slash < 0) return first;
        return first.Node.Find(target[(slash + 1)..])?.SceneObject;
    }

    /// <summary>The middle of the target's rectangle on the screen (pixels, y from the bottom), or null.</summary>
    public static Vector2? ScreenCentre(string target)
    {
        var o = Find(target);
        if (o?.Rect == null || !o.ActiveInHierarchy) return null;
        var camera = o.GetComponentInParent<Canvas>()?.EventCamera;
        return CanvasSystem.ScreenRect(o.Rect, camera).center;
    }

    /// <summary>The middle of the first rectangle of a link of an emoji text.</summary>
    public static Vector2? LinkCentre(string target, int linkId)
    {
        var o = Find(target);
        var text = o?.GetComponent<Game.EmojiText>();
        if (text == null) return null;
        foreach (var link in text.m_A2Rects)
        {
            if (link.m_Aid != linkId || link.m_Rects.Count == 0) continue;
            var world = text.Rect.TransformPoint(new Vector3(link.m_Rects[0].center, 0));
            return RectTransformUtility.WorldToScreenPoint(text.Canvas?.EventCamera, world);
        }
        return null;
    }
}
