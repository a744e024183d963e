/*
 * Checks the curve factories at points worked out by hand, and the ranges, spread and
 * repeatability of RandomSource. The random source is reached through static calls and keeps its
 * state between them, so the test seeds it before each sequence it depends on.
 */
using System.Numerics;

namespace Engine.Tests.Math;

public class CurveAndRandomTests
{
    /// <summary>
    /// Between the keys the value is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void An_ease_in_out_curve_is_the_smooth_step_and_holds_its_ends(float t, float value) =>
        Assert.Equal(value, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void A_linear_curve_is_straight_between_its_keys() =>
        Assert.Equal(7.5f, AnimationCurve.Linear(0, 5, 2, 10).Evaluate(1), 5);

    [Fact]
    public void The_random_source_keeps_its_ranges_and_repeats_from_a_seed()
    {
        using var w = new TestWorld();
        RandomSource.InitState(7);
        var ints = new HashSet<int>();
        float lo = 1, hi = 0;
        for (int i = 0; i < 2000; i++)
        {
            int n = RandomSource.Range(5, 10);
            Assert.InRange(n, 5, 9);
            ints.Add(n);
            float f = RandomSource.Range(0f, 1f);
            lo = MathF.Min(lo, f);
            hi = MathF.Max(hi, f);
            Assert.True(RandomSource.InsideUnitCircle.LengthSquared() <= 1f);
        }
        // The integer upper bound is exclusive, so 5 to 10 yields five different values.
        Assert.Equal(5, ints.Count);
        Assert.True(lo < 0.01f && hi > 0.99f);
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(3, RandomSource.Range(3, 3));
        RandomSource.InitState(42);
        var first = Enumerable.Range(0, 5).Select(_ => RandomSource.Range(0, 1000)).ToArray();
        RandomSource.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => RandomSource.Range(0, 1000)).ToArray());
    }
}
