using System.Numerics;

namespace Engine;

/// <summary>
/// Marks a box of a scene as geometry for the navigation mesh: <see cref="Size"/> around <see cref="Center"/> in the
/// node's space. The content build bakes a map scene's mesh from these.
/// </summary>
public sealed class NavMeshSource : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>0 walkable, <see cref="NavMesh.NotWalkable"/> blocks.</summary>
    public int Area { get; set; }

    public NavMeshBuildSource ToBuildSource() => new()
    {
        shape = NavMeshBuildSourceShape.Box,
        transform = Matrix4x4.CreateTranslation(Center) * Node.LocalToWorld,
        size = Size,
        area = Area,
    };

    /// <summary>The sources of every active <see cref="NavMeshSource"/> under the roots.</summary>
    public static List<NavMeshBuildSource> Collect(IEnumerable<SceneObject> roots)
    {
        var found = new List<NavMeshSource>();
        foreach (var root in roots) root.GetComponentsInChildren(found);
        var sources = new List<NavMeshBuildSource>(found.Count);
        foreach (var s in found) sources.Add(s.ToBuildSource());
        return sources;
    }

    /// <summary>The box that holds every source, a little taller, for the build's bounds.</summary>
    public static Bounds Enclosing(IReadOnlyList<NavMeshBuildSource> sources)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var s in sources)
        {
            var full = Matrix4x4.CreateScale(s.size) * s.transform;
            for (int i = 0; i < 8; i++)
            {
                var w = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), full);
                lo = Vector3.Min(lo, w);
                hi = Vector3.Max(hi, w);
            }
        }
        if (sources.Count == 0) return default;
        return new Bounds((lo + hi) / 2, hi - lo + Vector3.One);
    }
}
