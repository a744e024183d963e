/*
 * Covers what a camera decides before and after drawing: which subshader of a replacement shader
 * an object gets, and which image effects run in what order. ReplacementSubShader answers with an
 * index, or -1 when nothing is to be drawn by replacement. For the effects, Pass hands its images
 * to Graphics.Blit, which ends in the Blits recorder installed on the world's loop, so the calls
 * can be compared without a graphics device. The last test checks the material state that such
 * passes rely on.
 */
namespace Engine.Tests.Rendering;

public class CameraPassTests
{
    /// <summary>
    /// Keeps the blits in call order instead of copying pixels, so a test sees source, target and
    /// material of each.
    /// </summary>
    private sealed class Blits : IBlitter
    {
        public readonly List<(Texture source, RenderTexture? destination, Material? material)> Done = new();
        public void Blit(Texture source, RenderTexture? destination, Material? material) => Done.Add((source, destination, material));
    }

    private sealed class Pass : ImageEffect
    {
        public Material? With;
        /// <summary>
        /// Hands on exactly the source and destination it was given, so the recorder shows what
        /// Camera.RenderImage passed in.
        /// </summary>
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, With);
    }

    [Theory]
    [InlineData("Lit", "", 0)]
    [InlineData("Unlit/Color", "", 0)]
    [InlineData("Character/Dye", "", 0)]
    [InlineData("Particles/Additive", "", -1)]
    [InlineData("Unlit/ProjectedShadow", "", -1)]
    [InlineData("Lit", "Transparent", -1)]
    [InlineData("Particles/Additive", "Opaque", 0)]
    public void A_replacement_by_render_type_draws_only_objects_whose_tag_a_subshader_has(string shader, string overrideTag, int expected)
    {
        using var w = new TestWorld();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var m = new Material(shader);
        // An override wins over the tag of the material's own shader. With Transparent, Lit is no
        // longer matched; with Opaque, Particles/Additive is matched although its own type is not.
        m.SetOverrideTag("RenderType", overrideTag);
        // With no replacement shader set the answer is -1, whatever the material's tag.
        Assert.Equal(-1, cam.ReplacementSubShader(m));
        cam.SetReplacementShader(Shader.Find("ShadowReplaceOpaque"), "RenderType");
        Assert.Equal(expected, cam.ReplacementSubShader(m));
        // Without a tag every object draws with the first subshader.
        cam.SetReplacementShader(Shader.Find("ShadowReplaceOpaque"), "");
        Assert.Equal(0, cam.ReplacementSubShader(m));
        cam.ResetReplacementShader();
        Assert.Null(cam.ReplacementShader);
    }

    [Fact]
    public void A_replacement_shader_with_several_subshaders_picks_the_one_of_the_objects_type()
    {
        using var w = new TestWorld();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The tag sets stand for subshaders in the order given, so the Opaque one has index 0 and
        // the Transparent one index 1.
        var both = new Shader("Both", new Dictionary<string, string> { ["RenderType"] = "Opaque" }, new Dictionary<string, string> { ["RenderType"] = "Transparent" });
        cam.SetReplacementShader(both, "RenderType");
        Assert.Equal(0, cam.ReplacementSubShader(new Material("Lit")));
        Assert.Equal(1, cam.ReplacementSubShader(new Material("Particles/Alpha Blended")));
        // An object without a material has no tag to compare, so it matches no subshader and
        // causes no exception.
        Assert.Equal(-1, cam.ReplacementSubShader(null));
    }

    [Fact]
    public void Image_effects_run_in_the_order_they_were_enabled_only_while_enabled_whichever_came_first()
    {
        using var w = new TestWorld();
        var blits = new Blits();
        // Has to be in place before RenderImage is called, as the effects blit through the loop's
        // current blitter.
        w.Loop.Blitter = blits;
        var obj = new SceneObject("cam");
        // This effect is added before the camera exists, so the camera must also find effects that
        // were enabled earlier on its object.
        var first = obj.AddComponent<Pass>();
        first.With = new Material("Effects/A");
        var cam = obj.AddComponent<Camera>();
        var second = obj.AddComponent<Pass>();
        second.With = new Material("Effects/B");
        Assert.Equal([first, second], cam.Effects);

        var image = new RenderTexture(4, 4);
        // Each effect is run alone on the same image with a null destination, which must reach the
        // blitter as null.
        foreach (var e in cam.Effects) Camera.RenderImage(e, image, null);
        Assert.Equal([(image, (RenderTexture?)null, first.With), (image, null, second.With)], blits.Done);

        first.Enabled = false;
        Assert.Equal([second], cam.Effects);
        obj.SetActive(false);
        Assert.Empty(cam.Effects);
        // Reactivating the object brings back only the effect that is itself enabled; the first
        // keeps its own disabled state.
        obj.SetActive(true);
        Assert.Equal([second], cam.Effects);
    }

    [Fact]
    public void Materials_hold_render_textures_and_copies_keep_their_tags()
    {
        using var w = new TestWorld();
        var m = new Material("Unlit/ProjectedShadow");
        var rt = new RenderTexture(8, 8, 16);
        m.MainTexture = rt;
        Assert.Same(rt, m.GetTexture("_MainTex"));
        Assert.True(m.IsTransparent);
        m.SetOverrideTag("Queue", "Geometry");
        var copy = new Material(m);
        // The shader alone makes the material transparent, as checked above. The copy is not, so
        // the Queue override came along and decides. The texture is shared by reference, not
        // duplicated.
        Assert.False(copy.IsTransparent);
        Assert.Same(rt, copy.MainTexture);
    }
}
