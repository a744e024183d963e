using System.Numerics;

namespace Engine.Tests.Navigation;

/// <summary>Small navigation meshes made of boxes: grounds one unit thick with their top at y = 0, walls two units high.</summary>
internal static class NavFixtures
{
    public const float Radius = 0.5f;
    public const float Cell = 0.25f;

    public static NavMeshBuildSource Box(Vector3 center, Vector3 size, int area = 0) => new()
    {
        shape = NavMeshBuildSourceShape.Box,
        transform = Matrix4x4.CreateTranslation(center),
        size = size,
        area = area,
    };

    /// <summary>A ground whose top is y = 0 from (x0, z0) to (x1, z1).</summary>
    public static NavMeshBuildSource Ground(float x0, float z0, float x1, float z1, float top = 0) =>
        Box(new Vector3((x0 + x1) / 2, top - 0.5f, (z0 + z1) / 2), new Vector3(x1 - x0, 1, z1 - z0));

    /// <summary>A wall two units high standing on y = 0 from (x0, z0) to (x1, z1).</summary>
    public static NavMeshBuildSource Wall(float x0, float z0, float x1, float z1) =>
        Box(new Vector3((x0 + x1) / 2, 1, (z0 + z1) / 2), new Vector3(x1 - x0, 2, z1 - z0));

    public static NavMeshData Build(params NavMeshBuildSource[] sources) =>
        NavMeshBuilder.BuildNavMeshData(NavMeshBuildSettings.Default, sources, new Bounds(Vector3.Zero, new Vector3(1000, 100, 1000)));

    public static NavMeshData Register(params NavMeshBuildSource[] sources)
    {
        var data = Build(sources);
        NavMesh.AddNavMeshData(data);
        return data;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static NavMeshBuildSource[] Named(string name) => name switch
    {
        "open ground" => [Ground(0, 0, 10, 10)],
        "wall with a gap below" => [Ground(0, 0, 20, 10), Wall(9.5f, 2, 10.5f, 10)],
        "two rooms and a door" => [Ground(0, 0, 20, 10), Wall(9.75f, 0, 10.25f, 4), Wall(9.75f, 6, 10.25f, 10)],
        "two islands" => [Ground(0, 0, 10, 10), Ground(12, 0, 20, 10)],
        _ => throw new ArgumentException(name),
    };
}
