using System.Numerics;
using Engine;

namespace Game;

// Path queries for the scripts and the conversions between points of a UI rectangle and map positions; the class is
// bound for scripts where its other part declares it.
public static partial class LuaHelper
{
    /// <summary>How far the ends of a path query may lie from the navigation mesh.</summary>
    private const float SnapDistance = 100;
    private const int MaxCorners = 64;
    // Spaced points of one query; a tiny spacing over a long path would otherwise ask for millions.
    private const int MaxSpacedPoints = 4096;

    private static NavMeshPath? _NavPath;
    private static readonly Vector3[] _PathCorners = new Vector3[MaxCorners];

    /// <summary>
    /// The path between two points snapped to the mesh, as its corners (spacing 0) or as points every
    /// <paramref name="spacing"/> along each leg and then the target; empty when there is no path.
    /// </summary>
    public static Vector3[] CalPath(float sx, float sy, float sz, float tx, float ty, float tz, float spacing)
    {
        int n = Corners(new Vector3(sx, sy, sz), new Vector3(tx, ty, tz), out _, out var target);
        if (n < 0) return [];
        if (spacing == 0) return _PathCorners.AsSpan(0, n).ToArray();
        if (n < 2) return [target];
        return Spaced(_PathCorners.AsSpan(0, n), target, spacing);
    }

    /// <summary>
    /// Points every <paramref name="spacing"/> along each leg of the corners, measured from the leg's start; a leg
    /// shorter than what is left of the spacing gets none and passes the rest on. The target ends the list.
    /// </summary>
    internal static Vector3[] Spaced(ReadOnlySpan<Vector3> corners, Vector3 target, float spacing)
    {
        var points = new List<Vector3>();
        var cur = corners[0];
        float u = spacing;
        for (int i = 1; i < corners.Length && points.Count < MaxSpacedPoints; i++)
        {
            var c = corners[i];
            float d = Vector3.Distance(cur, c);
            if (u > d)
            {
                cur = c;
                u -= d;
                continue;
            }
            int k = (int)MathF.Floor(d / spacing);
            for (int j = 1; j <= k && points.Count < MaxSpacedPoints; j++) points.Add(Vector3.Lerp(cur, c, j * spacing / d));
            float rest = d - k * spacing;
            if (rest > 0)
            {
                cur = c;
                u = spacing - rest;
            }
            else if (k > 0) cur = points[^1];
        }
        if (points.Count >= MaxSpacedPoints) Log.Warning("CalPath: spacing {0} gives more than {1} points; the rest are left out", spacing, MaxSpacedPoints);
        points.Add(target);
        return points.ToArray();
    }

    /// <summary>The length of the path between two points snapped to the mesh; 0 without a path.</summary>
    public static float CalPathDistance(float sx, float sy, float sz, float tx, float ty, float tz)
    {
        int n = Corners(new Vector3(sx, sy, sz), new Vector3(tx, ty, tz), out _, out _);
        float sum = 0;
        for (int i = 1; i < n; i++) sum += Vector3.Distance(_PathCorners[i - 1], _PathCorners[i]);
        return sum;
    }

    /// <summary>The mesh point nearest to (x, 0, z) within 100 units; the point itself when there is none.</summary>
    public static Vector3 CanWalkPos(float x, float z) => Snap(new Vector3(x, 0, z));

    // The target is snapped first, then the start; the corners go into the reused buffer, cut at its length. -1: no path.
    private static int Corners(Vector3 from, Vector3 to, out Vector3 start, out Vector3 target)
    {
        target = Snap(to);
        start = Snap(from);
        _NavPath ??= new NavMeshPath();
        if (!NavMesh.CalculatePath(start, target, NavMesh.AllAreas, _NavPath)) return -1;
        return _NavPath.GetCornersNonAlloc(_PathCorners);
    }

    private static Vector3 Snap(Vector3 p) => NavMesh.SamplePosition(p, out var hit, SnapDistance, NavMesh.AllAreas) ? hit.position : p;

    /// <summary>A point of the UI rectangle as a map position: the rectangle spans the map's bounds from its corner.</summary>
    public static Vector3 UiToMap(UiRect rect, Vector3 uiPoint)
    {
        var (x0, y0, x1, y1) = WorldRect(rect);
        var size = MapSize();
        return new Vector3(size.X * Fraction(uiPoint.X - x0, x1 - x0), 0, size.Z * Fraction(uiPoint.Y - y0, y1 - y0));
    }

    /// <summary>A map position as a point of the UI rectangle.</summary>
    public static Vector3 MapToUi(UiRect rect, Vector3 mapPoint)
    {
        var (x0, y0, x1, y1) = WorldRect(rect);
        var size = MapSize();
        return new Vector3(x0 + Fraction(mapPoint.X, size.X) * (x1 - x0), y0 + (y1 - y0) * Fraction(mapPoint.Z, size.Z), 0);
    }

    // A rectangle or a map of no size maps everything to its corner instead of dividing by zero.
    private static float Fraction(float part, float whole) => whole == 0 ? 0 : part / whole;

    private static Vector3 MapSize() => MapManager.HasInstance && MapManager.Instance.m_Map is { } map && !EngineObject.IsMissing(map) ? map.m_Bounds.size : Vector3.Zero;

    private static (float x0, float y0, float x1, float y1) WorldRect(UiRect rect)
    {
        if (rect == null) return (0, 0, 0, 0);
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }
}
