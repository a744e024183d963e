/*
 * Follows a navigation mesh from scene objects to bytes and back into the world. NavMeshSource
 * components are collected, built and serialized; the bytes then go to a PrebuiltNavMesh as a
 * TextAsset, which adds the mesh when its object is activated and takes it away on deactivation.
 * The second test sends bytes that are no mesh down the same route and expects a logged error and
 * no mesh.
 */
using System.Numerics;

namespace Engine.Tests.Navigation;

public class PrebuiltNavMeshTests
{
    [Fact]
    public void Scene_sources_bake_into_bytes_that_a_prebuilt_mesh_adds_while_enabled()
    {
        using var world = new TestWorld();
        // A ground of 10 by 10 under a parent that is moved and turned, with a rotated, scaled pillar on it.
        var parent = new SceneObject("Map");
        parent.Node.Position = new Vector3(100, 0, 0);
        parent.Node.EulerAngles = new Vector3(0, 90, 0);
        var ground = new SceneObject("Ground");
        ground.Node.SetParent(parent.Node, false);
        ground.Node.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<NavMeshSource>().Size = new Vector3(10, 1, 10);
        var pillar = new SceneObject("Pillar");
        pillar.Node.SetParent(parent.Node, false);
        pillar.Node.LocalPosition = new Vector3(2, 1, 0);
        pillar.Node.LocalScale = new Vector3(2, 2, 2);
        var source = pillar.AddComponent<NavMeshSource>();
        source.Area = NavMesh.NotWalkable;

        var sources = NavMeshSource.Collect([parent]);
        Assert.Equal(2, sources.Count);
        var bounds = NavMeshSource.Enclosing(sources);
        // The ground spans y -1 to 0 and the pillar 0 to 2, so the middle is 0.5; the pillar
        // stands within the ground's outline and does not shift x or z.
        Assert.Equal(new Vector3(100, 0.5f, 0), bounds.center);
        var baked = NavMeshBuilder.BuildNavMeshData(NavMeshBuildSettings.Default, sources, bounds).ToBytes();

        var holder = new SceneObject("Holder");
        var prebuilt = holder.AddComponent<PrebuiltNavMesh>();
        prebuilt.Data = new TextAsset("town.navmesh", baked);
        // The data arrives after the component was added to an active object, so switching off and
        // on makes it enable again with the data present.
        holder.SetActive(false);
        holder.SetActive(true);

        // The parent's turn puts the pillar at local x = 2 onto world z = -2.
        Assert.True(NavMesh.SamplePosition(new Vector3(100, 0, -2), out var hit, 5, NavMesh.AllAreas));
        Assert.True(hit.distance > 0.9f, $"the pillar's place is walkable at {hit.position}");
        Assert.True(NavMesh.SamplePosition(new Vector3(100, 0, 3), out hit, 0.01f, NavMesh.AllAreas));
        // 9 by 9 of ground inside the radius, less the pillar grown by the radius with its corners cut.
        Assert.InRange(prebuilt.Mesh!.Area, 81 - 9, 81 - 9 + 0.5f);

        holder.SetActive(false);
        Assert.False(NavMesh.SamplePosition(new Vector3(100, 0, 3), out _, 1, NavMesh.AllAreas));
    }

    [Fact]
    public void Bytes_that_are_no_mesh_log_an_error_and_add_nothing()
    {
        using var world = new TestWorld();
        var errors = new List<string>();
        void OnLog(string text, string _, LogType type) { if (type == LogType.Error) errors.Add(text); }
        Log.MessageReceived += OnLog;
        try
        {
            var holder = new SceneObject("Holder");
            // Inactive first, so the bytes are in place before the component is enabled.
            holder.SetActive(false);
            holder.AddComponent<PrebuiltNavMesh>().Data = new TextAsset("broken", [1, 2, 3, 4, 5]);
            holder.SetActive(true);
        }
        finally { Log.MessageReceived -= OnLog; }

        Assert.Contains(errors, e => e.Contains("broken is not a navigation mesh"));
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 100, NavMesh.AllAreas));
    }
}
