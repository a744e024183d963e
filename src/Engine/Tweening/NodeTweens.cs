using System.Numerics;

namespace Engine.Tweening;

/// <summary>Moves, scales and path tweens of scene nodes.</summary>
public static class NodeTweens
{
    /// <summary>Moves the node to a world position.</summary>
    public static PropertyTween MoveTo(this Node node, Vector3 position, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return new ValueTween<Vector3, Vector3Math>(node, () => node.Position, p => node.Position = p, position, duration);
    }

    /// <summary>Moves the node to a position in its parent's space.</summary>
    public static PropertyTween LocalMoveTo(this Node node, Vector3 position, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return new ValueTween<Vector3, Vector3Math>(node, () => node.LocalPosition, p => node.LocalPosition = p, position, duration);
    }

    public static PropertyTween ScaleTo(this Node node, Vector3 scale, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return new ValueTween<Vector3, Vector3Math>(node, () => node.LocalScale, s => node.LocalScale = s, scale, duration);
    }

    public static PropertyTween ScaleTo(this Node node, float scale, float duration) => node.ScaleTo(new Vector3(scale), duration);

    /// <summary>
    /// Moves the node's local position in straight lines from where it is when the tween starts through each waypoint,
    /// at an even speed along the path's length, measured with <paramref name="samplesPerSegment"/> samples per segment.
    /// </summary>
    public static PropertyTween LocalPathTo(this Node node, ReadOnlySpan<Vector3> waypoints, float duration, int samplesPerSegment = 10)
    {
        ArgumentNullException.ThrowIfNull(node);
        return new PathTween(node, waypoints, duration, samplesPerSegment);
    }
}
