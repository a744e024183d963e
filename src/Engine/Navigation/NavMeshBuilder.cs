using System.Numerics;

namespace Engine;

/// <summary>
/// Builds navigation meshes from box sources, synchronously. The sources are sampled on a square grid (the settings'
/// cell size): each cell takes the top of the highest box above it; neighbouring cells join when their heights
/// differ by no more than the agent's step; the walkable cells are eroded by the agent's radius from every edge; and
/// the rest is cut into rectangles of equal height and area, which share their edges as portals. Surfaces under
/// other geometry are not walkable (one surface per cell).
/// </summary>
public static class NavMeshBuilder
{
    [ThreadStatic] private static NavRasterizer? s_rasterizer;

    public static NavMeshData BuildNavMeshData(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds bounds)
    {
        var data = new NavMeshData();
        UpdateNavMeshData(data, settings, sources, bounds);
        return data;
    }

    /// <summary>Rebuilds <paramref name="data"/> in place from the sources inside <paramref name="bounds"/>; agents on it find their place again.</summary>
    public static bool UpdateNavMeshData(NavMeshData data, NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sources);
        (s_rasterizer ??= new NavRasterizer()).Build(settings, sources, bounds, data);
        return true;
    }
}
