using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's random numbers, one sequence per frame loop so that a seeded run repeats: whole numbers in [a, b),
/// floats in [a, b] and points in the unit circle.
/// </summary>
public static class RandomSource
{
    private static System.Random Current => FrameLoop.Current.Random;

    /// <summary>Starts the current frame loop's sequence again from a seed.</summary>
    public static void InitState(int seed) => FrameLoop.Current.Random = new System.Random(seed);

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Current.Next(min, max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // 2^24 + 1 steps, so both ends can come out.
        float t = Current.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    /// <summary>A point inside the circle of radius 1, uniform over its area.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            float angle = Range(0f, MathF.Tau);
            float radius = MathF.Sqrt(Range(0f, 1f));
            return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
    }
}
