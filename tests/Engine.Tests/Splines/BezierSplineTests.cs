/*
 * Checks the points, directions, lengths and speeds of Bezier splines against values worked out by
 * hand or by numeric integration. Spline builds a named shape on a fresh scene object, and the
 * tests query it. A TestWorld is created first in each test, because the spline lives on a scene
 * object.
 */
using System.Numerics;

namespace Engine.Tests.Splines;

public class BezierSplineTests
{
    // An arch: B(0.5) = (P0 + 3 P1 + 3 P2 + P3) / 8 and the tangent there is flat; two segments share the parameter.
    [Theory]
    [InlineData("line", 0.5f, 1.5f, 0f, 1f, 0f)]
    [InlineData("line", 0f, 0f, 0f, 1f, 0f)]
    [InlineData("line", 1f, 3f, 0f, 1f, 0f)]
    [InlineData("arch", 0.5f, 0.5f, 0.75f, 1f, 0f)]
    [InlineData("arch", 0f, 0f, 0f, 0f, 1f)]
    [InlineData("arch", 1f, 1f, 0f, 0f, -1f)]
    [InlineData("two", 0.5f, 3f, 0f, 1f, 0f)]
    [InlineData("two", 0.75f, 4.5f, 0f, 1f, 0f)]
    public void A_spline_gives_its_point_and_tangent(string shape, float t, float x, float y, float dx, float dy)
    {
        using var w = new TestWorld();
        // For "two" the parameter is split evenly between the segments: t = 0.75 is the middle of
        // the second one, which runs from x = 3 to 6, so x = 4.5.
        var s = Spline(shape);
        var p = s.GetPoint(t);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        var d = s.GetDirection(t);
        Assert.Equal(dx, d.X, 3);
        Assert.Equal(dy, d.Y, 3);
    }

    [Theory]
    [InlineData("line", 3f)]
    [InlineData("two", 6f)]
    public void Straight_splines_are_as_long_as_their_ends_are_apart(string shape, float length)
    {
        using var w = new TestWorld();
        Assert.Equal(length, Spline(shape).Length, 3);
    }

    [Fact]
    public void The_arch_length_is_close_to_the_integral()
    {
        using var w = new TestWorld();
        var s = Spline("arch");
        // Simpson's rule over the speed |B'(t)| with 1000 panels.
        double sum = 0;
        const int n = 1000;
        for (int i = 0; i <= n; i++)
        {
            double f = s.GetVelocity(i / (float)n).Length();
            sum += f * (i == 0 || i == n ? 1 : i % 2 == 1 ? 4 : 2);
        }
        // The weighted sum is multiplied by h / 3 with h = 1 / n, hence the division by 3n.
        Assert.Equal(sum / (3 * n), s.Length, 2);
    }

    [Fact]
    public void A_spline_moves_and_scales_with_its_node_and_reads_its_speed_keys()
    {
        using var w = new TestWorld();
        var s = Spline("line");
        s.Node.Position = new Vector3(0, 0, 10);
        s.Node.LocalScale = new Vector3(2, 2, 2);
        // The local midpoint x = 1.5 is doubled by the scale and then moved by the position,
        // giving (3, 0, 10); the length grows from 3 to 6 likewise.
        Assert.Equal(new Vector3(3, 0, 10), s.GetPoint(0.5f));
        Assert.Equal(6f, s.Length, 2);
        // Without keys the speed is 1; with keys it is interpolated, so halfway between 2 and 4 is
        // 3.
        Assert.Equal(1f, s.GetSpeed(0.3f));
        s.SpeedKeys = [new(0, 2), new(1, 4)];
        Assert.Equal(3f, s.GetSpeed(0.5f), 3);
    }

    [Fact]
    public void A_path_of_one_point_has_no_length_and_a_finite_direction()
    {
        using var w = new TestWorld();
        var s = new SceneObject("Still").AddComponent<BezierSpline>();
        s.Points = [new(1, 1, 1), new(1, 1, 1), new(1, 1, 1), new(1, 1, 1)];
        Assert.Equal(0f, s.Length);
        Assert.Equal(new Vector3(1, 1, 1), s.GetPoint(0.5f));
        // All control points coincide, so there is no tangent to normalise, and the direction
        // falls back to the Z axis instead of NaN.
        Assert.Equal(Vector3.UnitZ, s.GetDirection(0.5f));
    }

    internal static BezierSpline Spline(string shape)
    {
        var s = new SceneObject(shape).AddComponent<BezierSpline>();
        // Four points make one segment and seven make two that share the point at x = 3. Any name
        // other than "line" or "arch" gets the two-segment shape.
        s.Points = shape switch
        {
            "line" => [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)],
            "arch" => [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)],
            _ => [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0), new(5, 0, 0), new(6, 0, 0)],
        };
        return s;
    }
}
