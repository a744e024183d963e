using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Moves a node's local position along straight segments from where it is through the waypoints, at an even speed:
/// progress is a share of the path's length, measured on a table of samples taken along each segment.
/// </summary>
internal sealed class PathTween : PropertyTween
{
    private readonly Node _node;
    private readonly Vector3[] _waypoints;
    private readonly int _samplesPerSegment;
    private Vector3[] _samples = [];
    private float[] _distances = [];

    public PathTween(Node node, ReadOnlySpan<Vector3> waypoints, float duration, int samplesPerSegment) : base(node, duration)
    {
        _node = node;
        _waypoints = waypoints.ToArray();
        _samplesPerSegment = Math.Max(1, samplesPerSegment);
    }

    private protected override void CaptureStart()
    {
        var start = _node.LocalPosition;
        int segments = _waypoints.Length;
        _samples = new Vector3[segments * _samplesPerSegment + 1];
        _distances = new float[_samples.Length];
        _samples[0] = start;
        int n = 1;
        var a = start;
        foreach (var b in _waypoints)
        {
            for (int j = 1; j <= _samplesPerSegment; j++)
            {
                _samples[n] = Vector3.Lerp(a, b, (float)j / _samplesPerSegment);
                _distances[n] = _distances[n - 1] + Vector3.Distance(_samples[n - 1], _samples[n]);
                n++;
            }
            a = b;
        }
    }

    private protected override void Apply(float k)
    {
        if (_distances.Length == 0) return;
        float total = _distances[^1];
        if (total <= 0)
        {
            _node.LocalPosition = _samples[^1];
            return;
        }
        float d = Math.Clamp(k, 0f, 1f) * total;
        // Last sample whose distance is at most d; zero-length pieces are skipped by taking the last such sample.
        int lo = 0, hi = _distances.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_distances[mid] <= d) lo = mid;
            else hi = mid - 1;
        }
        if (lo == _distances.Length - 1)
        {
            _node.LocalPosition = _samples[lo];
            return;
        }
        float span = _distances[lo + 1] - _distances[lo];
        _node.LocalPosition = Vector3.Lerp(_samples[lo], _samples[lo + 1], span > 0 ? (d - _distances[lo]) / span : 0);
    }
}
