/*
 * Covers the components that work on a camera: two image effects that draw through a material, an
 * effect on a device without support for it, and a shadow that is drawn into a temporary texture.
 * Each test builds its own GameWorld and calls Step before it checks what a component's start or
 * destruction changes. The image effects draw through a blitter that only records its calls, so
 * their order and arguments can be compared.
 */
using Engine;

namespace Game.Tests.ui;

public class CameraEffectTests
{
    private sealed class Blits : IBlitter
    {
        public readonly List<(Texture source, RenderTexture? destination, Material? material)> Done = new();
        public void Blit(Texture source, RenderTexture? destination, Material? material) => Done.Add((source, destination, material));
    }

    [Fact]
    public void Camera_effect_and_depth_fog_pass_each_image_through_their_material()
    {
        using var w = new GameWorld();
        var blits = new Blits();
        w.Loop.Blitter = blits;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.DepthTextureMode = DepthTextureMode.Depth;
        var effect = cam.SceneObject.AddComponent<CameraEffect>();
        effect.m_Material = new Material("Effects/ColorGrade");
        var fog = cam.SceneObject.AddComponent<DepthFog>();
        fog.FogMaterial = new Material("Effects/DepthFog");
        // Checked before the step to show that adding the fog does not change the mode by itself.
        Assert.Equal(DepthTextureMode.Depth, cam.DepthTextureMode);
        w.Step();
        // At start the fog adds depth and normals to what the camera already keeps.
        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.DepthNormals, cam.DepthTextureMode);

        var image = new RenderTexture(8, 8);
        var between = new RenderTexture(8, 8);
        // The effects are chained by hand: the first writes into the texture that the second
        // reads. The null destination has to reach the blitter unchanged.
        Camera.RenderImage(cam.Effects[0], image, between);
        Camera.RenderImage(cam.Effects[1], between, null);
        Assert.Equal([(image, (RenderTexture?)between, effect.m_Material), (between, null, fog.FogMaterial)], blits.Done);
    }

    [Fact]
    public void A_camera_effect_turns_itself_off_on_a_device_without_image_effects()
    {
        using var w = new GameWorld();
        w.Loop.Device.Profile.SupportsImageEffects = false;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var effect = cam.SceneObject.AddComponent<CameraEffect>();
        // No step comes first: the effect is already off, and missing from the camera's list, when
        // AddComponent returns.
        Assert.False(effect.Enabled);
        Assert.Empty(cam.Effects);
    }

    [Fact]
    public void Dyn_shadow_draws_into_a_temporary_texture_that_its_renderer_shows_and_gives_it_all_back_when_destroyed()
    {
        using var w = new GameWorld();
        var ground = new SceneObject("receiver").AddComponent<MeshRenderer>();
        var shared = new Material(Engine.Shader.ProjectedShadow);
        ground.SharedMaterial = shared;
        var rig = new SceneObject("shadow");
        // The rig stays inactive until shader and renderer are set, because the shadow sets up its
        // texture and camera on activation; the checks after SetActive(true) run without a step.
        rig.SetActive(false);
        var cam = rig.AddComponent<Camera>();
        var shadow = rig.AddComponent<DynShadow>();
        shadow.ShadowReplaceOpaque = Engine.Shader.Find("ShadowReplaceOpaque");
        shadow.m_TargetRenderer = ground;
        rig.SetActive(true);

        var rt = shadow.m_RenderTexture!;
        Assert.Equal((256, 256, 16, true), (rt.Width, rt.Height, rt.Depth, rt.IsTemporaryInUse));
        Assert.Same(rt, cam.TargetTexture);
        Assert.Equal(("ShadowReplaceOpaque", "RenderType"), (cam.ReplacementShader!.Name, cam.ReplacementTag));
        // The shadow texture reaches the renderer only during the step, so there is none to see
        // yet.
        Assert.Null(ground.GetDrawMaterial(0)!.MainTexture);
        w.Step();
        // The renderer's own copy shows the shadow; the shared material is left alone.
        Assert.Same(rt, ground.Material!.MainTexture);
        Assert.Null(shared.MainTexture);

        // Only the shadow component is destroyed; camera and renderer live on, so the test can see
        // that both have let go of the texture.
        EngineObject.Destroy(shadow);
        w.Step();
        Assert.Null(ground.Material!.MainTexture);
        Assert.Null(cam.TargetTexture);
        Assert.False(rt.IsTemporaryInUse);
        // Getting the same object for the same size and depth proves that the texture went back to
        // the pool.
        Assert.Same(rt, RenderTexture.GetTemporary(256, 256, 16));
    }
}
