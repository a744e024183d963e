using System.Numerics;

namespace Engine;

/// <summary>The navigation meshes of the current frame loop: registration and the queries over all of them.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    /// <summary>The area of sources that block instead of carrying.</summary>
    public const int NotWalkable = 1;
    /// <summary>How far a path's start or end may lie from the mesh and still count as on it.</summary>
    public const float QueryExtent = 2f;

    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new NavMeshDataInstance(NavigationSystem.Current.Add(data), FrameLoop.Current);
    }

    public static void RemoveNavMeshData(NavMeshDataInstance instance)
    {
        if (instance.Loop == null || instance.Loop != NavigationSystem.LoopOrNull) return;
        NavigationSystem.Current.Remove(instance.Id);
    }

    /// <summary>The settings of an agent type; the game may change them with <see cref="SetSettings"/>.</summary>
    public static NavMeshBuildSettings GetSettingsByID(int agentTypeID) => NavigationSystem.Current.Settings;

    public static void SetSettings(NavMeshBuildSettings settings) => NavigationSystem.Current.Settings = settings;

    /// <summary>The nearest point of any registered mesh within <paramref name="maxDistance"/> of the source; false with no such point.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!NavigationSystem.Current.Nearest(sourcePosition, maxDistance, areaMask, out var data, out int poly, out var point, out float distance))
        {
            hit.position = sourcePosition;
            hit.distance = float.PositiveInfinity;
            return false;
        }
        hit.position = point;
        hit.normal = Rotations.Up;
        hit.distance = distance;
        hit.mask = 1 << data!.Polys[poly].Area;
        hit.hit = true;
        return true;
    }

    /// <summary>
    /// The path between two points, computed now. False (and an invalid path) when the source is not within
    /// <see cref="QueryExtent"/> of a mesh. A target that cannot be reached gives a partial path to the reachable
    /// point nearest to it.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        var nav = NavigationSystem.Current;
        if (!nav.Nearest(sourcePosition, QueryExtent, areaMask, out var data, out int start, out var from, out _)) return false;
        return FindPath(data!, start, from, targetPosition, areaMask, path);
    }

    internal static bool FindPath(NavMeshData data, int start, Vector3 from, Vector3 target, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        int end = data.FindNearest(target, QueryExtent, areaMask, out var to, out _);
        var query = NavQuery.Shared;
        bool complete = query.Search(data, start, from, end, end >= 0 ? to : target, areaMask, out int last);
        if (!complete) to = NavMeshData.ClosestPoint(ref data.Polys[last], target);
        query.StringPull(data, from, to, path);
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }
}
