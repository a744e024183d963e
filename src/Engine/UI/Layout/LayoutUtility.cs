/*
 * Combines the layout elements on one object into a single answer per size and axis, for the
 * groups and fitters that ask. It only reads values, so the elements' inputs must have been
 * calculated for that axis beforehand.
 */
namespace Engine.UI;

/// <summary>Reads an object's layout sizes from its elements, the highest priority winning, each value at least 0.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(UiRect rect, int axis) => Get(rect, axis, static (e, a) => a == 0 ? e.MinWidth : e.MinHeight, 0);

    public static float GetPreferredSize(UiRect rect, int axis) =>
        MathF.Max(GetMinSize(rect, axis), Get(rect, axis, static (e, a) => a == 0 ? e.PreferredWidth : e.PreferredHeight, 0));

    public static float GetFlexibleSize(UiRect rect, int axis) => Get(rect, axis, static (e, a) => a == 0 ? e.FlexibleWidth : e.FlexibleHeight, 0);

    private static float Get(UiRect rect, int axis, Func<ILayoutElement, int, float> read, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rect.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            float v = read(e, axis);
            // Negative values mean "no opinion" (a layout element leaving a size to others).
            if (v < 0) continue;
            // Priority 1 with 50 beats priority 0 with 200; at equal priority the larger value
            // wins.
            if (e.LayoutPriority > bestPriority) { best = v; bestPriority = e.LayoutPriority; }
            else if (e.LayoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }

    public static bool Ignores(UiRect rect)
    {
        var comps = rect.SceneObject.Components;
        // Looks at the component's own Enabled flag, not at whether its object is active.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && comps[i] is Behaviour { Enabled: true } && ig.IgnoreLayout) return true;
        return false;
    }
}
