using System.Numerics;

namespace Engine;

/// <summary>
/// A path of cubic Bezier segments through control points in the node's space (3n + 1 points: each segment's end is
/// the next one's start), with a speed curve over normalised progress. Points, directions and the length are in world
/// space, so the path moves and scales with its node.
/// </summary>
public sealed class BezierSpline : Component
{
    private Vector3[] _points = [];
    private Vector2[] _speedKeys = [];
    private AnimationCurve? _speed;

    /// <summary>Control points: start, two handles, end, two handles, end, ...</summary>
    public Vector3[] Points
    {
        get => _points;
        set => _points = value ?? [];
    }

    /// <summary>Speed (units per second) at normalised progress, as (progress, speed) keys joined by straight lines; none is <see cref="Speed"/>.</summary>
    public Vector2[] SpeedKeys
    {
        get => _speedKeys;
        set
        {
            _speedKeys = value ?? [];
            _speed = null;
            if (_speedKeys.Length == 0) return;
            var keys = new Keyframe[_speedKeys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                float slopeIn = i > 0 ? Slope(_speedKeys[i - 1], _speedKeys[i]) : 0;
                float slopeOut = i + 1 < keys.Length ? Slope(_speedKeys[i], _speedKeys[i + 1]) : 0;
                keys[i] = new Keyframe(_speedKeys[i].X, _speedKeys[i].Y, slopeIn, slopeOut);
            }
            _speed = new AnimationCurve(keys);
        }
    }

    /// <summary>The speed when no keys are given.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>The number of cubic curves: one per three points after the first; 0 with fewer than four points.</summary>
    public int CurveCount => _points.Length < 4 ? 0 : (_points.Length - 1) / 3;

    /// <summary>The speed curve at a normalised progress.</summary>
    public float GetSpeed(float progress) => _speed?.Evaluate(progress) ?? Speed;

    /// <summary>The world point at a normalised parameter (0 the start, 1 the end).</summary>
    public Vector3 GetPoint(float t)
    {
        if (_points.Length == 0) return Node.Position;
        if (CurveCount == 0) return Node.TransformPoint(_points[0]);
        int i = Segment(ref t);
        return Node.TransformPoint(Point(_points[i], _points[i + 1], _points[i + 2], _points[i + 3], t));
    }

    /// <summary>The unit tangent in world space at a normalised parameter; the node's forward where the curve stands still.</summary>
    public Vector3 GetDirection(float t)
    {
        var v = GetVelocity(t);
        return v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Node.Forward;
    }

    /// <summary>The derivative of the world point by the segment's parameter.</summary>
    public Vector3 GetVelocity(float t)
    {
        if (CurveCount == 0) return Vector3.Zero;
        int i = Segment(ref t);
        return Node.TransformDirectionScaled(FirstDerivative(_points[i], _points[i + 1], _points[i + 2], _points[i + 3], t));
    }

    /// <summary>The world length, summed over short chords.</summary>
    public float Length
    {
        get
        {
            int curves = CurveCount;
            if (curves == 0) return 0;
            const int steps = 32;
            float length = 0;
            var m = Node.LocalToWorld;
            for (int c = 0; c < curves; c++)
            {
                int i = c * 3;
                var prev = Vector3.Transform(_points[i], m);
                for (int s = 1; s <= steps; s++)
                {
                    var p = Vector3.Transform(Point(_points[i], _points[i + 1], _points[i + 2], _points[i + 3], s / (float)steps), m);
                    length += Vector3.Distance(prev, p);
                    prev = p;
                }
            }
            return length;
        }
    }

    // The segment of a normalised parameter, and the parameter within it.
    private int Segment(ref float t)
    {
        int curves = CurveCount;
        t = Math.Clamp(t, 0, 1) * curves;
        int c = Math.Min((int)t, curves - 1);
        t -= c;
        return c * 3;
    }

    private static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    private static Vector3 FirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1 - t;
        return 3 * u * u * (p1 - p0) + 6 * u * t * (p2 - p1) + 3 * t * t * (p3 - p2);
    }

    private static float Slope(Vector2 a, Vector2 b) => b.X == a.X ? 0 : (b.Y - a.Y) / (b.X - a.X);
}
