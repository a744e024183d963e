/*
 * Tests that draw small scenes in a real window and check single pixels of the screenshot. Each
 * test creates its FrameLoop first, then the camera and boxes that join it, runs the window for a
 * few frames through Shot, and looks up pixels by projecting world points with the same camera.
 * Unlit colours make untouched surfaces come out exact, so an effect shows as a difference from a
 * known value. The fog and shadow tests also run without the effect, which proves that the chosen
 * points show the intended surface.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Game;
using StbImageSharp;

namespace Launcher.Tests;

/// <summary>The camera effects in the real window: fog by depth, a dynamic shadow under a model, a full-screen grade.</summary>
public class CameraEffectsWindowTests
{
    private const int W = 320, H = 240;

    private static ImageResult Shot(FrameLoop loop, string name)
    {
        string dir = Path.GetTempPath();
        // Walks up from the test binaries to the folder that holds Directory.Build.props, so the
        // pictures gather under its build folder; if there is none, the temp folder is used.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) { dir = Path.Combine(d.FullName, "build", "test-screens"); break; }
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        // An old picture must go first: if the window then fails to write one, the read below
        // throws instead of checking the last run's image.
        File.Delete(path);
        new GameWindow(loop, new WindowOptions { MaxFrames = 4, ScreenshotPath = path, Title = "camera effects test" }).Run();
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    private static FrameLoop Loop(bool imageEffects = true)
    {
        // Fails at once with a readable message rather than deep inside window creation.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test");
        return new FrameLoop(new DeviceProfile { ScreenWidth = W, ScreenHeight = H, SupportsImageEffects = imageEffects }, new ManualClock());
    }

    /// <summary>
    /// Screen points count y from the bottom, image rows from the top, so y = 0 reads row 239. Each
    /// pixel takes four bytes, of which alpha is dropped. The point must lie inside the picture, as
    /// nothing here clamps it.
    /// </summary>
    private static (int r, int g, int b) Pixel(ImageResult img, Vector3 screen)
    {
        int x = (int)screen.X, y = H - 1 - (int)screen.Y;
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static MeshRenderer Box(string name, Vector3 at, Vector3 size, Engine.Color color, string shader = "Unlit/Color")
    {
        var o = new SceneObject(name);
        o.Node.Position = at;
        o.Node.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube();
        r.SharedMaterial = new Material(shader) { Color = color };
        return r;
    }

    /// <summary>
    /// The camera stays at the origin and looks along +z, where the tests place their boxes. The
    /// black background keeps empty pixels apart from the coloured shapes.
    /// </summary>
    private static Camera Eye()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Engine.Color(0, 0, 0);
        cam.FarClip = 100;
        return cam;
    }

    /// <summary>
    /// Sum of the three channel differences, from 0 for equal colours to 765 for black against
    /// white.
    /// </summary>
    private static int Distance((int r, int g, int b) a, (int r, int g, int b) b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Depth_fog_thickens_with_distance(bool fogged)
    {
        var loop = Loop();
        var cam = Eye();
        // Two red pillars, one near and one far, left and right of the view.
        Box("Near", new Vector3(-1.2f, 0, 4), new Vector3(1, 2, 1), new Engine.Color(1, 0, 0));
        // Ten times as far away as the near pillar and six times as wide and high, so it still
        // covers enough pixels to be sampled.
        Box("Far", new Vector3(9, 0, 40), new Vector3(6, 12, 1), new Engine.Color(1, 0, 0));
        var fogColor = new Engine.Color(0.6f, 0.7f, 0.8f);
        if (fogged)
        {
            var fog = cam.SceneObject.AddComponent<DepthFog>();
            fog.FogMaterial = new Material("Effects/DepthFog");
            fog.FogMaterial.SetColor("_FogColor", fogColor);
            fog.FogMaterial.SetFloat("_FogDensity", 0.06f);
        }

        var img = Shot(loop, fogged ? "effects_fog.png" : "effects_nofog.png");
        // The sampled points lie on the front faces: a pillar centred at z = 4 and one unit deep
        // starts at 3.5, the far one at 39.5.
        var near = Pixel(img, cam.WorldToScreenPoint(new Vector3(-1.2f, 0, 3.5f)));
        var far = Pixel(img, cam.WorldToScreenPoint(new Vector3(9, 0, 39.5f)));
        // The fog colour in bytes: 0.6, 0.7 and 0.8 times 255 give 153, 178 and 204.
        var fogPixel = (153, 178, 204);
        if (!fogged)
        {
            Assert.Equal((255, 0, 0), near);
            Assert.Equal((255, 0, 0), far);
            return;
        }
        Assert.True((cam.DepthTextureMode & DepthTextureMode.DepthNormals) != 0, "the fog asks its camera for depth and normals");
        // Near: still mostly red, a little fog. Far: nearly the fog's colour. The empty sky is all fog.
        Assert.True(near.r > 180 && near.g > 10, $"near pillar {near}");
        Assert.True(Distance(far, fogPixel) < 60, $"far pillar {far}");
        // The margin of 100 makes distance matter: an even tint over the whole picture would leave
        // both pillars equally far from the fog colour.
        Assert.True(Distance(far, fogPixel) < Distance(near, fogPixel) - 100, $"far {far} is foggier than near {near}");
        Assert.True(Distance(Pixel(img, new Vector3(W / 2, H - 10, 0)), fogPixel) < 6, "the sky");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dynamic_shadow_darkens_the_ground_under_a_model(bool shadowed)
    {
        var loop = Loop();
        var cam = Eye();
        cam.Node.Position = new Vector3(0, 3, -6);
        cam.Node.LookAt(Vector3.Zero);
        var ground = Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 20), new Engine.Color(0.2f, 0.8f, 0.2f));
        // The ground gets a layer of its own so that the shadow camera's mask can leave it out;
        // otherwise it would fill the shadow texture and darken the whole receiver.
        ground.SceneObject.Layer = 8;
        // A floating crate off the shadow camera's centre, so that the camera sees the ground right under it and a
        // mirrored shadow would fall elsewhere.
        Box("Crate", new Vector3(0.6f, 2, 0.6f), new Vector3(1, 1, 1), new Engine.Color(0.8f, 0.5f, 0.2f), "Lit");
        if (shadowed)
        {
            var rig = new SceneObject("ShadowRig");
            // The rig is inactive while it is put together, so DynShadow starts with its camera,
            // shader and target renderer set. The texture it makes at activation is checked
            // further down.
            rig.SetActive(false);
            rig.Node.Position = new Vector3(0, 4, 0);
            // The camera looks straight down, where the usual up vector would be parallel to the
            // view, so +z is given as up.
            rig.Node.LookAt(Vector3.Zero, Vector3.UnitZ);
            var shadowCam = rig.AddComponent<Camera>();
            shadowCam.Orthographic = true;
            // Half the view's height is 1.5, so the square view covers 3 by 3 units. The receiver
            // quad is scaled to the same 3 by 3 under the same centre, which puts each shadow on
            // the ground directly below its caster.
            shadowCam.OrthographicSize = 1.5f;
            shadowCam.Depth = -1;
            shadowCam.ClearFlags = CameraClear.SolidColor;
            // Alpha 0 marks the texels where no model was drawn, so the receiver leaves the ground
            // there unchanged.
            shadowCam.BackgroundColor = new Engine.Color(0, 0, 0, 0);
            shadowCam.CullingMask = ~(1 << 8);
            var receiver = new SceneObject("ShadowReceiver");
            // The ground's top is at y = 0; lifting the quad by 0.02 keeps the two surfaces from
            // fighting over the same depth.
            receiver.Node.Position = new Vector3(0, 0.02f, 0);
            receiver.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            receiver.Node.LocalScale = new Vector3(3, 3, 1);
            var quad = receiver.AddComponent<MeshRenderer>();
            quad.Mesh = Mesh.Quad();
            quad.SharedMaterial = new Material(Engine.Shader.ProjectedShadow) { Color = new Engine.Color(0, 0, 0, 0.6f) };
            var dyn = rig.AddComponent<DynShadow>();
            dyn.ShadowReplaceOpaque = Engine.Shader.Find("ShadowReplaceOpaque");
            dyn.m_TargetRenderer = quad;
            rig.SetActive(true);
            Assert.Equal((256, 256, 16), (dyn.m_RenderTexture!.Width, dyn.m_RenderTexture.Height, dyn.m_RenderTexture.Depth));
        }

        var img = Shot(loop, shadowed ? "effects_shadow.png" : "effects_noshadow.png");
        var under = Pixel(img, cam.WorldToScreenPoint(new Vector3(0.6f, 0, 0.6f)));
        var grass = (51, 204, 51);
        // This point is outside the quad, which ends at 1.5. The next two are inside it, where the
        // shadow would land if the picture were flipped in z alone or in both x and z.
        Assert.Equal(grass, Pixel(img, cam.WorldToScreenPoint(new Vector3(2.5f, 0, 0))));
        Assert.Equal(grass, Pixel(img, cam.WorldToScreenPoint(new Vector3(-0.6f, 0, -0.6f))));
        Assert.Equal(grass, Pixel(img, cam.WorldToScreenPoint(new Vector3(0.6f, 0, -0.6f))));
        if (!shadowed) Assert.Equal(grass, under);
        else Assert.True(under.g < 204 * 0.6f && under.r < 40 && under.b < 40, $"the ground under the crate is dark green: {under}");
    }

    /// <summary>
    /// At saturation 0 a pure colour turns into its luminance: red is 0.299 of 255, or 76, and blue
    /// 0.114, or 29. The tint then halves green to 38 and 15. The black background must stay black,
    /// as nothing is added to it.
    /// </summary>
    [Fact]
    public void A_camera_effect_passes_the_picture_through_its_material()
    {
        var loop = Loop();
        var cam = Eye();
        Box("Red", new Vector3(-1, 0, 5), new Vector3(1.5f, 1.5f, 1.5f), new Engine.Color(1, 0, 0));
        Box("Blue", new Vector3(1, 0, 5), new Vector3(1.5f, 1.5f, 1.5f), new Engine.Color(0, 0, 1));
        var effect = cam.SceneObject.AddComponent<CameraEffect>();
        effect.m_Material = new Material("Effects/ColorGrade");
        effect.m_Material.SetFloat("_Saturation", 0);
        effect.m_Material.SetColor("_Color", new Engine.Color(1, 0.5f, 1));

        var img = Shot(loop, "effects_grade.png");
        // Grey by broadcast luminance, then green halved.
        var red = Pixel(img, cam.WorldToScreenPoint(new Vector3(-1, 0, 4.25f)));
        var blue = Pixel(img, cam.WorldToScreenPoint(new Vector3(1, 0, 4.25f)));
        Assert.True(Distance(red, (76, 38, 76)) <= 4, $"red became {red}");
        Assert.True(Distance(blue, (29, 15, 29)) <= 4, $"blue became {blue}");
        Assert.Equal((0, 0, 0), Pixel(img, new Vector3(W / 2, 10, 0)));
    }

    /// <summary>
    /// The material would turn red into grey, so a pixel of exactly (255, 0, 0) shows that the
    /// effect never touched the picture. The effect must also leave the camera's list, not just be
    /// disabled.
    /// </summary>
    [Fact]
    public void A_camera_effect_on_a_device_without_image_effects_turns_itself_off_and_the_picture_stays()
    {
        var loop = Loop(imageEffects: false);
        var cam = Eye();
        Box("Red", new Vector3(0, 0, 5), new Vector3(1.5f, 1.5f, 1.5f), new Engine.Color(1, 0, 0));
        var effect = cam.SceneObject.AddComponent<CameraEffect>();
        effect.m_Material = new Material("Effects/ColorGrade");
        effect.m_Material.SetFloat("_Saturation", 0);

        var img = Shot(loop, "effects_unsupported.png");
        Assert.False(effect.Enabled);
        Assert.Empty(cam.Effects);
        Assert.Equal((255, 0, 0), Pixel(img, cam.WorldToScreenPoint(new Vector3(0, 0, 4.25f))));
    }
}
