/*
 * Covers small placement components: screen plates held by HudManager, plates over a character, a
 * ground arrow, a follower and a ground lock. The tests build scene objects, set targets and
 * cameras, step the world so the components update, and compare transforms. Setup returns the
 * manager together with the camera it projects through. RoleHud instead reads the static s_Camera,
 * which has to be set before the step.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.world;

public class HudTests
{
    // Camera at the origin looking along z on a 1000 x 500 screen; the plate's place is the target's screen point.
    [Theory]
    [InlineData(0f, 0f, 20f, 500f, 250f)]
    [InlineData(5f, 0f, 10f, 0f, 0f)]
    [InlineData(0f, 0f, 30f, 65536f, 65536f)]
    [InlineData(0f, 0f, 24f, 65536f, 65536f)]
    [InlineData(0f, 0f, -2f, 65536f, 65536f)]
    [InlineData(0.5f, 0f, 0.1f, 65536f, 65536f)]
    public void A_plate_follows_its_target_on_screen_or_parks_when_behind_or_too_far(float x, float y, float z, float sx, float sy)
    {
        using var w = new GameWorld(width: 1000, height: 500);
        var (huds, cam) = Setup();
        var target = new SceneObject("Npc");
        target.Node.Position = new Vector3(x, y, z);
        var plate = new SceneObject("Plate", ui: true);
        huds.AddHud(plate, target);
        w.Step();
        // An sx of 0 marks the row whose expected point is taken from the camera's own projection;
        // the others carry fixed numbers. A target 20 away is shown and one 24 away is parked, so
        // the limit lies in between.
        var expected = sx == 0 ? cam.WorldToScreenPoint(target.Node.Position) : new Vector3(sx, sy, 0);
        Assert.Equal(expected.X, plate.Node.Position.X, 2);
        Assert.Equal(expected.Y, plate.Node.Position.Y, 2);
        Assert.Equal(0f, plate.Node.LocalPosition.Z);
    }

    [Fact]
    public void Offsets_retargets_and_an_inactive_camera_move_the_plate()
    {
        using var w = new GameWorld(width: 1000, height: 500);
        var (huds, cam) = Setup();
        var a = new SceneObject("A");
        a.Node.Position = new Vector3(0, 0, 10);
        var b = new SceneObject("B");
        b.Node.Position = new Vector3(2, 0, 10);
        var plate = new SceneObject("Plate", ui: true);
        int key = huds.AddHud(plate, a);
        // Adding a plate that is already registered keeps its key and swaps its target, so the
        // list doesn't grow.
        Assert.Equal(key, huds.AddHud(plate, b));
        Assert.Single(huds.m_Huds);
        // The delta is in world units and is added before projecting: b at (2, 0, 10) is projected
        // as (2, 1, 10).
        huds.SetPosDelta(key, new Vector3(0, 1, 0));
        w.Step();
        var s = cam.WorldToScreenPoint(new Vector3(2, 1, 10));
        Assert.Equal(s.X, plate.Node.Position.X, 2);
        Assert.Equal(s.Y, plate.Node.Position.Y, 2);
        cam.SceneObject.SetActive(false);
        w.Step();
        Assert.Equal(huds.m_OutScreen, plate.Node.Position);
        cam.SceneObject.SetActive(true);
        w.Step();
        var last = plate.Node.Position;
        // A destroyed target leaves its element registered and where it was.
        EngineObject.Destroy(b);
        w.Step(2);
        Assert.Equal(last, plate.Node.Position);
        Assert.Single(huds.m_Huds);
        // The entry outlives its destroyed target, so it takes an explicit DelHud to remove it.
        huds.DelHud(key);
        Assert.Empty(huds.m_Huds);
    }

    private static (HudManager, Camera) Setup()
    {
        var huds = new SceneObject("Main").AddComponent<HudManager>();
        Assert.Same(huds, HudManager.Instance);
        var cam = new SceneObject("WorldCamera").AddComponent<Camera>();
        huds.m_Camera = cam;
        return (huds, cam);
    }

    /// <summary>
    /// The expected scales fit (|depth| / 3) to the power 0.7: 24 / 3 = 8 gives 4.2871, and -6
    /// counts as 6 and gives 1.6245.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(24f, 4.2871f)]
    [InlineData(-6f, 1.6245f)]
    public void A_role_plate_faces_the_camera_and_scales_with_depth(float depth, float scale)
    {
        using var w = new GameWorld();
        var cam = new SceneObject("Camera");
        RoleHud.s_Camera = cam.Node;
        var hero = new SceneObject("Hero");
        hero.Node.Position = new Vector3(0, 0, depth);
        var plate = new SceneObject("Plate");
        plate.Node.SetParent(hero.Node, false);
        plate.AddComponent<RoleHud>();
        w.Step();
        Assert.Equal(scale, plate.Node.LocalScale.X, 3);
        Assert.Equal(new Vector3(0, 0.1f, 0), plate.Node.LocalPosition);
        // Forward is +z for the hero at -6 too, so the plate takes the camera's direction instead
        // of turning towards its position.
        Assert.Equal(1f, plate.Node.Forward.Z, 4);
    }

    [Theory]
    [InlineData(0f, 5f, 0f)]
    [InlineData(5f, 0f, 90f)]
    [InlineData(-5f, 0f, 270f)]
    [InlineData(-5f, -5f, 225f)]
    public void The_arrow_points_at_its_target_over_the_ground(float x, float z, float yaw)
    {
        using var w = new GameWorld();
        var hero = new SceneObject("Hero");
        var arrow = new SceneObject("Arrow").AddComponent<Indicator>();
        arrow.m_Follower = hero.Node;
        arrow.m_Height = 2;
        // The target's height of 7 plays no part. The yaw comes from x and z alone, counted from
        // +z towards +x, so (-5, -5) gives 225 degrees, and the 90 degree tilt lays the arrow
        // flat.
        arrow.m_TargetPos = new Vector3(x, 7, z);
        w.Step();
        Assert.Equal(new Vector3(0, 2, 0), arrow.Node.Position);
        var e = arrow.Node.LocalEulerAngles;
        Assert.Equal(90f, e.X, 2);
        Assert.Equal(yaw, e.Y, 2);
    }

    [Fact]
    public void Follow_snaps_to_its_target_and_the_ground_lock_keeps_y_at_zero()
    {
        using var w = new GameWorld();
        var mount = new SceneObject("Mount");
        mount.Node.Position = new Vector3(1, 2, 3);
        mount.Node.Rotation = Rotations.Euler(0, 45, 0);
        var rider = new SceneObject("Rider").AddComponent<Follow>();
        rider.m_FollowTarget = mount.Node;
        // Assigning the target moves the rider at once, before a step has run; the later move of
        // the mount is picked up by the step.
        Assert.Equal(mount.Node.Position, rider.Node.Position);
        mount.Node.Position = new Vector3(4, 2, 3);
        var shadow = new SceneObject("Shadow");
        shadow.Node.Position = new Vector3(1, 5, 1);
        shadow.AddComponent<LockPos>();
        w.Step();
        Assert.Equal(new Vector3(4, 2, 3), rider.Node.Position);
        Assert.True(Rotations.Angle(mount.Node.Rotation, rider.Node.Rotation) < 0.01f);
        Assert.Equal(new Vector3(1, 0, 1), shadow.Node.Position);
    }
}
