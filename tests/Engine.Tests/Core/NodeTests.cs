/*
 * Checks the rotation helpers and the parent-child pose arithmetic of scene nodes against vectors
 * worked out by hand. Near compares by distance, so small rounding errors in the quaternion maths
 * do not fail a test. The rotation tests work on plain values, while the pose test opens a
 * TestWorld before it creates scene objects and disposes it at the end.
 */
using System.Numerics;

namespace Engine.Tests;

public class NodeTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    // Euler angles, a local direction, where it points afterwards
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // yaw turns forward to the right
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]    // pitch turns forward down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // roll turns right to up
    [InlineData(90, 90, 0, 1, 0, 0, 0, 0, -1)]   // pitch applies before yaw
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]    // roll applies before yaw
    public void Euler_angles_apply_roll_then_pitch_then_yaw(float x, float y, float z, float dx, float dy, float dz, float ex, float ey, float ez)
    {
        var q = Rotations.Euler(x, y, z);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(dx, dy, dz), q));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 270)]
    [InlineData(45, 180, 0)]
    public void Euler_angles_survive_a_round_trip_through_a_quaternion(float x, float y, float z)
    {
        // Near compares the angles as plain numbers, so ToEuler must return them in the form they
        // went in: 350 may not come back as -10, although the rotation is the same.
        var back = Rotations.ToEuler(Rotations.Euler(x, y, z));
        Near(new Vector3(x, y, z), back, 1e-2f);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target_and_rotate_towards_stops_at_the_limit()
    {
        var q = Rotations.LookRotation(new Vector3(1, 0, 1), Rotations.Up);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Near(Rotations.Up, Vector3.Transform(Rotations.Up, q));

        var half = Rotations.RotateTowards(Quaternion.Identity, Rotations.Euler(0, 90, 0), 30);
        Assert.Equal(30, Rotations.Angle(Quaternion.Identity, half), 2);
        // The limit of 120 exceeds the 90 degrees to go, so the result must be the target itself;
        // an overshoot would leave 30 degrees.
        Assert.Equal(0, Rotations.Angle(Rotations.Euler(0, 90, 0), Rotations.RotateTowards(Quaternion.Identity, Rotations.Euler(0, 90, 0), 120)), 2);
    }

    [Fact]
    public void World_and_local_poses_follow_the_parent_and_reparenting_keeps_the_chosen_pose()
    {
        using var w = new TestWorld();
        var parent = new SceneObject("p");
        parent.Node.LocalPosition = new Vector3(10, 0, 0);
        parent.Node.LocalRotation = Rotations.Euler(0, 90, 0);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Node.SetParent(parent.Node, false);
        child.Node.LocalPosition = new Vector3(0, 0, 1);
        // The local z of 1 is doubled by the scale, turned onto +x by the yaw and added to the
        // parent's 10, giving 12.
        Near(new Vector3(12, 0, 0), child.Node.Position);
        Near(Vector3.UnitX, child.Node.Forward);
        Near(child.Node.Position, parent.Node.TransformPoint(child.Node.LocalPosition));
        Near(child.Node.LocalPosition, parent.Node.InverseTransformPoint(child.Node.Position));

        child.Node.SetParent(null, true);
        Near(new Vector3(12, 0, 0), child.Node.Position);
        // Keeping the world pose moves the parent's scale into the child's own.
        Near(new Vector3(2, 2, 2), child.Node.LocalScale);
        child.Node.SetParent(parent.Node, true);
        // Reattaching divides the scale out again: (12 - 10) / 2 = 1 along the parent's forward
        // axis.
        Near(new Vector3(0, 0, 1), child.Node.LocalPosition);
        // The child hangs under the parent at this point, so this call would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.Node.SetParent(child.Node));
    }
}
