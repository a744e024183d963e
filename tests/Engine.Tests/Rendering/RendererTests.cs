/*
 * Tests renderers and what they draw with: per-renderer material copies, level of detail groups,
 * pooled render textures and the camera's screen mapping. Material and texture tests call the
 * objects directly, while level of detail is chosen during a world step, so those tests step
 * before they read CurrentLod. Lods builds the shared group of two levels, with one renderer for
 * each. A level shows by which of the two renderers is enabled.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void The_first_read_of_the_materials_makes_own_copies_once_and_the_shared_array_is_a_copy()
    {
        using var w = new TestWorld();
        var body = new Material("Character/Dye", "hero_cloth");
        var hair = new Material("Character/Dye", "hero_kami");
        var r = new SceneObject("Hero").AddComponent<MeshRenderer>();
        r.SharedMaterials = [body, hair];

        var shared = r.SharedMaterials;
        // Changes only the returned array; the renderer still holds the hair material in that
        // slot. To change a slot, the whole array has to be assigned.
        shared[1] = null;
        Assert.Same(hair, r.SharedMaterials[1]);

        var own = r.Materials;
        Assert.Equal(["hero_cloth (Instance)", "hero_kami (Instance)"], own.Select(m => m!.Name));
        Assert.NotSame(body, own[0]);
        // Later reads return the same copies, and Material is the first of them. If each read
        // copied anew, values set on an earlier result would be lost.
        Assert.Same(own[0], r.Materials[0]);
        Assert.Same(own[0], r.Material);
        own[0]!.SetFloat("_RH", 0.5f);
        // The property was set on the copy, so the shared material, which other renderers may use,
        // must not have it.
        Assert.False(body.HasProperty("_RH"));
        // Writing the copies back keeps them the renderer's own; a new shared material is copied again on the next read.
        r.SharedMaterials = [own[0], body];
        // The slot that already holds an own copy is kept as it is, without a second copy or
        // suffix, while the shared body material in slot 1 gets a copy of its own.
        Assert.Same(own[0], r.Materials[0]);
        Assert.Equal("hero_cloth (Instance)", r.Materials[1]!.Name);
    }

    [Theory]
    [InlineData(1f, 0)]
    [InlineData(4f, 1)]
    [InlineData(10f, -1)]
    public void A_level_of_detail_group_chooses_by_the_screen_height_it_covers(float distance, int level)
    {
        using var w = new TestWorld();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        var (group, near, far) = Lods();
        // The covered heights are 0.866 at distance 1, about 0.217 at 4 and about 0.087 at 10.
        // Against the limits 0.5 and 0.1 that gives level 0, level 1 and, below the last limit, -1
        // with both renderers off.
        group.Node.Position = new Vector3(0, 0, distance);
        w.Step();
        Assert.Equal(level, group.CurrentLod);
        Assert.Equal(level == 0, near.Enabled);
        Assert.Equal(level == 1, far.Enabled);
    }

    [Fact]
    public void A_forced_level_holds_until_the_group_returns_to_automatic_choice()
    {
        using var w = new TestWorld();
        new SceneObject("Camera").AddComponent<Camera>();
        var (group, near, far) = Lods();
        group.Node.Position = new Vector3(0, 0, 1);
        // At distance 1 the automatic choice would be level 0, so a result of 1 can come only from
        // the forced level.
        group.ForceLOD(1);
        w.Step();
        Assert.Equal(1, group.CurrentLod);
        Assert.True(far.Enabled);
        // -1 is no level here but the sign to return to automatic choice; the level itself is read
        // after the next step.
        group.ForceLOD(-1);
        Assert.True(group.IsAutomatic);
        w.Step();
        Assert.Equal(0, group.CurrentLod);
        Assert.True(near.Enabled);
    }

    // One unit tall under a 60° camera: it covers 0.866 / distance of the view's height.
    private static (LODGroup, MeshRenderer, MeshRenderer) Lods()
    {
        var obj = new SceneObject("Npc");
        var near = new SceneObject("Near");
        near.Node.SetParent(obj.Node, false);
        var far = new SceneObject("Far");
        far.Node.SetParent(obj.Node, false);
        var rn = near.AddComponent<MeshRenderer>();
        var rf = far.AddComponent<MeshRenderer>();
        var group = obj.AddComponent<LODGroup>();
        // Each number is the smallest share of the view height at which the level still holds, so
        // the levels run from the largest to the smallest.
        group.Lods = [new LOD(0.5f, [rn]), new LOD(0.1f, [rf])];
        return (group, rn, rf);
    }

    [Fact]
    public void Temporary_render_textures_are_reused_by_size_and_depth()
    {
        using var w = new TestWorld();
        var a = RenderTexture.GetTemporary(256, 256, 24);
        Assert.True(a.IsTemporaryInUse);
        RenderTexture.ReleaseTemporary(a);
        // Size and depth match a released texture, so the same object is handed out again. It is
        // then in use once more.
        Assert.Same(a, RenderTexture.GetTemporary(256, 256, 24));
        // The same size with another depth must not be served by the first texture, as the depth
        // is part of the match.
        var b = RenderTexture.GetTemporary(256, 256, 16);
        Assert.NotSame(a, b);
        Assert.Equal(16, b.Depth);
    }

    [Fact]
    public void A_camera_measures_its_screen_in_its_target_texture_and_casts_rays_through_it()
    {
        using var w = new TestWorld();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Node.Position = new Vector3(0, 0, -10);
        cam.TargetTexture = new RenderTexture(200, 100, 0);
        // The pixel is the centre of the 200 x 100 target, not of the window. The third value is
        // the depth along the view, here the 10 units from the camera to the origin.
        Assert.Equal(new Vector3(100, 50, 10), cam.WorldToScreenPoint(Vector3.Zero));
        var ray = cam.ScreenPointToRay(new Vector3(100, 50, 0));
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.direction) < 1e-5f);
        // Rays start on the near plane, not at the camera's position.
        Assert.Equal(-10 + cam.NearClip, ray.origin.Z, 4);
        var side = cam.ScreenPointToRay(new Vector3(200, 50, 0));
        // The ray is slanted, so its length differs from its depth. Dividing the remaining depth
        // by direction.Z gives the length that ends at depth 10, where the point must agree with
        // ScreenToWorldPoint.
        var hit = side.GetPoint((10 - cam.NearClip) / side.direction.Z);
        Assert.Equal(cam.ScreenToWorldPoint(new Vector3(200, 50, 10)).X, hit.X, 3);
    }
}
