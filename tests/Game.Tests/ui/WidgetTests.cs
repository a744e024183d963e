/*
 * Covers the smaller UI components one at a time: safe-area insets, fades, custom meshes and hit
 * areas, material animators, click blockers and particle effects. A test builds a bare object in a
 * GameWorld or UiWorld, adds the component, sets its fields before the first frame, then steps the
 * world and reads the result. Some steps are a fraction of a millisecond long, so that a component
 * updates while its animation hardly moves. The tests that go through Lua register a callback
 * first and read a Lua global afterwards.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui;

public class WidgetTests
{
    // A full-screen rectangle of a 2340 x 1080 phone with a safe area (x from left to right) given for landscape-left.
    private static (GameWorld w, UIAdapter a) Phone(float safeLeft, float safeRight, ScreenOrientation orientation)
    {
        // The caller gets this world and has to dispose of it, which the tests do with a using
        // block.
        var w = new GameWorld(DevicePlatform.Android);
        w.Loop.Device.Profile.SafeArea = [safeLeft, 0, safeRight - safeLeft, 1080];
        // The profile's orientation says which way the phone was held when the safe area was
        // measured; the device's orientation below is how it is held now. The insets depend on
        // both.
        w.Loop.Device.Profile.Orientation = ScreenOrientation.LandscapeLeft;
        w.Loop.Device.Orientation = orientation;
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var screen = new SceneObject("screen", ui: true);
        screen.Node.SetParent(canvas.Node, false);
        // Stretched over the canvas with no offsets, so whatever OffsetMin and OffsetMax hold
        // later came from the adapter. An inset on the right shows as a negative X.
        screen.Rect!.Stretch();
        return (w, screen.AddComponent<UIAdapter>());
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, 60, -20)]
    [InlineData(ScreenOrientation.LandscapeRight, 20, -60)]
    public void On_the_notched_phone_profile_the_inset_stays_on_the_notch_side_in_both_orientations(ScreenOrientation orientation, float left, float right)
    {
        // Reads the profile from the repository's settings, so a change to the safe area there can
        // break the numbers expected here.
        var file = Path.Combine(HotUpdateWorld.RepoRoot, "settings", "profiles", "android.json");
        var notch = DeviceProfile.Parse(File.ReadAllText(file)).SafeArea!;
        // The safe area is stored as x, y, width and height, so its right edge is x plus width.
        var (w, a) = Phone(notch[0], notch[0] + notch[2], orientation);
        using (w)
        {
            w.Step();
            Assert.Equal(new Vector2(left, 0), a.m_Rect!.OffsetMin);
            Assert.Equal(new Vector2(right, 0), a.m_Rect.OffsetMax);
        }
    }

    /// <summary>
    /// The inset fits the notch's width less 20, but at least 20: 80 gives 60, 90 gives 70, 10
    /// gives 20. The other side gets the plain border of 20 whatever its own unsafe width; the
    /// first row has 80 there too. Turned to landscape-right, the two sides swap.
    /// </summary>
    [Theory]
    [InlineData(80, 2260, ScreenOrientation.LandscapeRight, 20, -60)]
    [InlineData(90, 2340, ScreenOrientation.LandscapeLeft, 70, -20)]
    [InlineData(10, 2340, ScreenOrientation.LandscapeLeft, 20, -20)]
    public void The_notch_side_keeps_its_inset_and_the_other_side_the_border_in_both_orientations(
        float safeLeft, float safeRight, ScreenOrientation orientation, float left, float right)
    {
        var (w, a) = Phone(safeLeft, safeRight, orientation);
        using (w)
        {
            w.Step();
            Assert.Equal(new Vector2(left, 0), a.m_Rect!.OffsetMin);
            Assert.Equal(new Vector2(right, 0), a.m_Rect.OffsetMax);
        }
    }

    [Fact]
    public void Turning_the_phone_moves_the_inset_to_the_other_side_and_assigned_offsets_win_once()
    {
        var (w, a) = Phone(80, 2260, ScreenOrientation.LandscapeLeft);
        using (w)
        {
            w.Step();
            w.Loop.Device.Orientation = ScreenOrientation.LandscapeRight;
            w.Step();
            Assert.Equal((20f, -60f), (a.m_Rect!.OffsetMin.X, a.m_Rect.OffsetMax.X));
            a.m_MinOffset = new Vector2(5, 6);
            w.Step();
            // Only the lower offset was assigned, yet the upper one goes from -60 to zero as well:
            // assigned offsets replace both computed insets.
            Assert.Equal((new Vector2(5, 6), Vector2.Zero), (a.m_Rect.OffsetMin, a.m_Rect.OffsetMax));
        }
    }

    [Fact]
    public void A_device_without_a_notch_never_changes_the_offsets()
    {
        // The safe area spans the full 2340, so there is no notch. Even an assigned offset is then
        // ignored, and no update stays pending.
        var (w, a) = Phone(0, 2340, ScreenOrientation.LandscapeLeft);
        using (w)
        {
            a.m_MinOffset = new Vector2(30, 30);
            w.Step(3);
            Assert.Equal(Vector2.Zero, a.m_Rect!.OffsetMin);
            Assert.False(a.m_NeedUpdate);
        }
    }

    [Fact]
    public void A_smooth_show_of_speed_two_fades_in_over_half_a_second_and_hides_from_opaque()
    {
        using var ui = new UiWorld();
        var obj = ui.Place("popup", 0, 0, 100, 100);
        // Switched off while the components are added, so that switching it on below is what
        // starts the show, with the canvas group already in place. The alpha is 0 at once, before
        // any frame.
        obj.SetActive(false);
        var group = obj.AddComponent<CanvasGroup>();
        var show = obj.AddComponent<SmoothShow>();
        obj.SetActive(true);
        Assert.Equal(0, group.Alpha);
        ui.Frames(1, 0.25f);
        Assert.Equal(0.5f, group.Alpha, 3);
        ui.Frames(1, 0.25f);
        Assert.Equal((1f, false), (group.Alpha, show.m_Showing));
        show.Hide(false);
        ui.Frames(1, 0.1f);
        // Hiding runs at the same speed of 2 a second: 0.1 s takes 0.2 off an alpha of 1.
        Assert.Equal(0.8f, group.Alpha, 3);
        show.Stop(0.3f);
        // Two frames pass to show that the stopped fade keeps the alpha it was given.
        ui.Frames(2);
        Assert.Equal(0.3f, group.Alpha, 3);
    }

    /// <summary>
    /// Six points give no quad at all rather than one: a count that is not a multiple of four draws
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(6, 0)]
    [InlineData(8, 2)]
    [InlineData(0, 0)]
    public void A_polygon_sprite_draws_one_quad_per_four_points_with_coordinates_inside_its_sprite(int points, int quads)
    {
        using var ui = new UiWorld();
        var atlas = new Texture2D(100, 100);
        // The sprite is the right half of its atlas, so a u of 0 to 1 inside the sprite becomes
        // 0.5 to 1 in the texture.
        var sprite = new Sprite(atlas, new Rect(50, 0, 50, 100), new Vector2(0.5f));
        var poly = ui.Place("poly", 0, 0, 100, 100).AddComponent<SpritePolygn>();
        poly.Sprite = sprite;
        var p = Enumerable.Range(0, points).Select(i => new Vector2(i * 10, i % 4 < 2 ? 0 : 10)).ToArray();
        var uv = Enumerable.Range(0, points).Select(i => new Vector2(i % 2, 0.5f)).ToArray();
        poly.SetPoint(p, uv);
        ui.Frame();
        Assert.Equal(quads * 4, poly.MeshVertices.Count);
        if (quads > 0)
        {
            Assert.Equal(new Vector2(0.5f, 0.5f), poly.MeshVertices[0].uv0);
            Assert.Equal(new Vector2(1f, 0.5f), poly.MeshVertices[1].uv0);
            // Point 7 is (7 * 10, 10), as 7 % 4 is 3, so the points reach the mesh unchanged and
            // in order.
            Assert.Equal(new Vector3(70, 10, 0), poly.MeshVertices[7].position);
        }
    }

    /// <summary>
    /// The area's corner is at (100, 100). The first point is (50, 20) inside it and within the
    /// triangle. The second is (10, 90), within the rectangle but above the triangle's tip at 80,
    /// so only the polygon can turn it away. The third is outside both.
    /// </summary>
    [Theory]
    [InlineData(150, 120, true)]
    [InlineData(110, 190, false)]
    [InlineData(250, 250, false)]
    public void An_empty_raycast_draws_nothing_and_is_hit_only_inside_its_polygon(float x, float y, bool hit)
    {
        using var ui = new UiWorld();
        var area = ui.Place("area", 100, 100, 100, 100);
        var polygon = area.AddComponent<PolygonCollider2D>();
        // A triangle over the rectangle's bottom edge, in the rectangle's units.
        polygon.points = [new(0, 0), new(100, 0), new(50, 80)];
        var empty = area.AddComponent<EmptyRaycast>();
        ui.Frame();
        Assert.Empty(empty.MeshVertices);
        var hits = new List<RaycastResult>();
        ui.Events.RaycastAll(new Vector2(x, y), hits);
        Assert.Equal(hit, hits.Any(h => h.gameObject == area));
    }

    [Fact]
    public void A_fixed_slider_widens_a_bar_that_is_too_narrow()
    {
        using var ui = new UiWorld();
        var bar = ui.Place("bar", 0, 0, 5, 20);
        bar.AddComponent<Image>();
        var f = bar.AddComponent<FixedSlider>();
        f.m_MinValue = 12;
        f.m_FixedValue = 12;
        ui.Frame();
        // A width of 5 is under the minimum of 12 and becomes 12, with the height untouched. The
        // 40 set below is wide enough and stays.
        Assert.Equal(new Vector2(12, 20), bar.Rect!.SizeDelta);
        bar.Rect.SizeDelta = new Vector2(40, 20);
        ui.Frame();
        Assert.Equal(40, bar.Rect.SizeDelta.X);
    }

    [Fact]
    public void Glitch_shine_and_split_animators_drive_their_material_properties()
    {
        using var ui = new UiWorld();
        var glitchMat = new Material("UI/Glitch");
        var obj = ui.Place("fx", 0, 0, 10, 10);
        var emi = obj.AddComponent<EMI>();
        emi.mmm = glitchMat;
        emi.isLoop = true;
        emi.time = 1;
        emi.verticalJump = 0.5f;
        ui.Frames(10, 0.1f);
        // The jitter climbs to 1.25 over the set time of 1 s and is back at 0 a second later, as
        // the end of this part checks.
        Assert.Equal(1.25f, emi.scanLineJitter, 1);
        float j = emi.scanLineJitter;
        // The update writes the value the tweens left at the end of the last frame.
        ui.Frame(0.0001f);
        var jitter = glitchMat.GetVector("_ScanLineJitter");
        Assert.Equal(0.002f + j * j * j * 0.05f, jitter.X, 4);
        // At a jitter of 1.25 this is 1 - 1.5, which the clamp raises to 0.
        Assert.Equal(Math.Clamp(1 - 1.2f * j, 0, 1), jitter.Y, 4);
        Assert.Equal(0.5f, glitchMat.GetVector("_VerticalJump").X);
        Assert.True(glitchMat.GetVector("_VerticalJump").Y > 0);
        ui.Frames(10, 0.1f);
        Assert.Equal(0, emi.scanLineJitter, 1);

        var shineMat = new Material("UI/Shiny");
        var shiny = obj.AddComponent<Shiny>();
        shiny.mmm = shineMat;
        ui.Frames(5, 0.1f);
        float v = shiny.ShinyColor;
        Assert.Equal(1.3f, v, 1);
        ui.Frame(0.0001f);
        var c = shineMat.GetColor("_Color", Color.Clear);
        Assert.Equal(new Color(v, v, v, 1), c);

        var splitMat = new Material("UI/Split", "split");
        var image = obj.AddComponent<Image>();
        var fenlie = obj.AddComponent<UiFenLie>();
        fenlie.m_TargetMat = splitMat;
        fenlie.m_Intensity = 0.6f;
        ui.Frame();
        var copy = fenlie.Copy!;
        // The component works on its own copy of the material. Writing to the shared one would
        // change every other element that uses it.
        Assert.NotSame(splitMat, copy);
        Assert.Same(copy, image.Material);
        Assert.Equal(0.6f, copy.GetFloat("_Intensity"));
        fenlie.m_Intensity = 0.2f;
        ui.Frame();
        // The second frame must reuse the copy: a new one each frame would pile up materials.
        Assert.Same(copy, image.Material);
        Assert.Equal(0.2f, copy.GetFloat("_Intensity"));
        Assert.False(splitMat.HasProperty("_Intensity"));
    }

    [Fact]
    public void A_click_on_the_element_adds_a_blocker_above_its_canvas_and_a_click_on_the_blocker_hides()
    {
        using var ui = new UiWorld();
        var lua = LuaHost.Start(ui);
        // Set to 4 so that the blocker's order of 5 can only have come from this canvas plus one.
        ui.Canvas.SortingOrder = 4;
        var opener = ui.Place("opener", 0, 0, 100, 50);
        opener.AddComponent<Image>();
        var block = opener.AddComponent<UIAddBlock>();
        ui.Frame();
        lua.Run(ui, """
            hidden = 0
            Game.LuaHelper.AddUIBlockEvent(Engine.SceneObject.Find("opener"):GetComponent("UIAddBlock"), function(b, d) hidden = hidden + d end, 2)
            """);
        ui.Click(50, 25);
        // Kept in a local because the field is cleared once the blocker goes, and the test still
        // has to see that the object was destroyed.
        var blocker = block.m_Blocker!;
        Assert.Equal("Blocker", blocker.Name);
        Assert.Same(ui.Canvas.Node, blocker.Node.Parent);
        var canvas = blocker.GetComponent<Canvas>()!;
        Assert.Equal((true, 5), (canvas.OverrideSorting, canvas.SortingOrder));
        Assert.NotNull(blocker.GetComponent<GraphicRaycaster>());
        Assert.Equal(new Vector2(1000, 600), blocker.Rect!.Size);
        // Far from the opener, which covers only 100 by 50, so this click can land only on the
        // blocker spread over the whole canvas.
        ui.Click(700, 400);
        // Lua numbers arrive as doubles, so the boxed value has to be compared with 2.0; an
        // integer 2 would not be equal.
        Assert.Equal(2.0, lua["hidden"]);
        Assert.True(ui.Logged("Hide"));
        ui.Frame();
        Assert.True(blocker.IsDestroyed);
        Assert.Null(block.m_Blocker);
    }

    [Fact]
    public void A_drop_down_closed_by_its_blocker_also_reports_cancel()
    {
        using var ui = new UiWorld();
        var lua = LuaHost.Start(ui);
        var dd = ui.Place("dd", 100, 100, 200, 40);
        dd.AddComponent<Image>();
        // The drop-down builds its list from this template, which needs an item with a toggle to
        // repeat for the options.
        var template = ui.Place("Template", 0, -200, 200, 200, dd.Node);
        var item = ui.Place("Item", 0, 160, 200, 40, template.Node);
        item.AddComponent<Image>();
        item.AddComponent<Toggle>();
        var drop = dd.AddComponent<UIDropDown>();
        drop.Template = template.Rect;
        drop.AddOptions(["a", "b"]);
        ui.Frame();
        lua.Run(ui, """Game.LuaHelper.AddUIDropDownCancel(Engine.SceneObject.Find("dd"):GetComponent("UIDropDown"), function(d, data) cancelled = data end, "x")""");
        ui.Click(150, 120);
        Assert.True(drop.IsExpanded);
        // Away from both the button and the list below it, so the click goes to the blocker and
        // not to an option.
        ui.Click(900, 550);
        Assert.Equal("x", lua["cancelled"]);
        ui.Frame();
        Assert.False(drop.IsExpanded);
    }

    [Fact]
    public void A_ui_effect_plays_at_its_element_runs_round_its_border_and_a_smooth_stop_lets_particles_fade()
    {
        using var ui = new UiWorld();
        var host = ui.Place("host", 100, 100, 200, 100);
        var effect = host.AddComponent<UiEffect>();
        var fxObj = ui.Place("sparks", 0, 0, 10, 10, host.Node);
        var system = fxObj.AddComponent<ParticleSystem>();
        system.rateOverTime = 20;
        effect.SetEffect(fxObj.Node);
        Assert.False(fxObj.ActiveSelf);
        // Particles are simulated in the host's space, so those already emitted stay where they
        // are on the host while the emitter runs round its border.
        Assert.Equal((ParticleSystemSimulationSpace.Custom, (Node?)host.Node), (system.simulationSpace, system.customSimulationSpace));
        effect.PlayRect();
        Assert.True(fxObj.ActiveSelf);
        // The path starts at the bottom-left corner and reaches the top-left after a sixth of 4 s (100 of 600 units).
        Assert.Equal(Vector3.Zero, fxObj.Node.LocalPosition);
        ui.Frames(20, 4f / 6 / 20);
        Assert.Equal(new Vector3(0, 100, 0), fxObj.Node.LocalPosition, new Vector3Close(1));
        ui.Frames(10, 0.1f);
        Assert.True(system.particleCount > 0);
        effect.SmoothStop();
        int left = system.particleCount;
        ui.Frame();
        // A smooth stop ends emission but leaves living particles to run out, so their number may
        // fall but not grow. The full stop at the end hides the object at once.
        Assert.False(system.isEmitting);
        Assert.True(system.particleCount > 0 && system.particleCount <= left);
        effect.Play();
        // Playing normally puts the effect back at the element's origin, wherever the border run
        // had left it.
        Assert.Equal(Vector3.Zero, fxObj.Node.LocalPosition);
        effect.Stop();
        Assert.False(fxObj.ActiveSelf);
    }

    private sealed class Vector3Close(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, and equal values must share a hash code, so
        /// one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Shader_replace_gives_its_renderer_the_new_shader_at_start()
    {
        using var w = new GameWorld();
        var obj = new SceneObject("model");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Unlit/Texture");
        // The shader is set before the first step because the component applies it when it starts.
        obj.AddComponent<ShaderReplace>().m_ReplaceShader = Shader.Find("Character/Dye");
        w.Step();
        Assert.Equal("Character/Dye", renderer.Material!.Shader);
    }
}
