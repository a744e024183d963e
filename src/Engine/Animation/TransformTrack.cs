using System.Numerics;

namespace Engine;

/// <summary>
/// The keyed pose of one node of a clip: the node's path below the animated object ("" for itself) and linear keys of
/// its local position, rotation and scale, each with its own times; a missing channel leaves that part alone.
/// </summary>
public sealed class TransformTrack
{
    public TransformTrack(string path) => Path = path;

    public string Path { get; }
    public float[] PositionTimes { get; set; } = [];
    public Vector3[] Positions { get; set; } = [];
    public float[] RotationTimes { get; set; } = [];
    public Quaternion[] Rotations { get; set; } = [];
    public float[] ScaleTimes { get; set; } = [];
    public Vector3[] Scales { get; set; } = [];

    public bool HasPosition => Positions.Length > 0;
    public bool HasRotation => Rotations.Length > 0;
    public bool HasScale => Scales.Length > 0;

    public Vector3 SamplePosition(float t) => Sample(PositionTimes, Positions, t);
    public Vector3 SampleScale(float t) => Sample(ScaleTimes, Scales, t);

    public Quaternion SampleRotation(float t)
    {
        int i = Find(RotationTimes, t, out float f);
        if (f <= 0) return Rotations[i];
        var a = Rotations[i];
        var b = Rotations[i + 1];
        if (Quaternion.Dot(a, b) < 0) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, f));
    }

    /// <summary>The latest time any channel names.</summary>
    public float LastTime
    {
        get
        {
            float t = 0;
            if (PositionTimes.Length > 0) t = MathF.Max(t, PositionTimes[^1]);
            if (RotationTimes.Length > 0) t = MathF.Max(t, RotationTimes[^1]);
            if (ScaleTimes.Length > 0) t = MathF.Max(t, ScaleTimes[^1]);
            return t;
        }
    }

    /// <summary>Checks that each channel has as many times as values, in ascending order.</summary>
    public void Validate(string clip)
    {
        Check(PositionTimes, Positions.Length, "position", clip);
        Check(RotationTimes, Rotations.Length, "rotation", clip);
        Check(ScaleTimes, Scales.Length, "scale", clip);
    }

    private void Check(float[] times, int values, string channel, string clip)
    {
        if (times.Length != values) throw new FormatException($"clip {clip}: {Path} has {times.Length} {channel} times for {values} values");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] >= times[i - 1])) throw new FormatException($"clip {clip}: {Path} has {channel} times out of order");
    }

    private static Vector3 Sample(float[] times, Vector3[] values, float t)
    {
        int i = Find(times, t, out float f);
        return f <= 0 ? values[i] : Vector3.Lerp(values[i], values[i + 1], f);
    }

    // The key at or before t and the fraction towards the next one; 0 before the first and after the last key.
    private static int Find(float[] times, float t, out float fraction)
    {
        fraction = 0;
        int n = times.Length;
        if (n == 1 || t <= times[0]) return 0;
        if (t >= times[n - 1]) return n - 1;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }
        float span = times[hi] - times[lo];
        fraction = span > 0 ? (t - times[lo]) / span : 0;
        return lo;
    }
}
