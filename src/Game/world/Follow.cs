using Engine;
using LuaBridge;

namespace Game;

/// <summary>Copies another node's world position and rotation every frame.</summary>
[LuaExport]
public sealed class Follow : Behaviour
{
    private Node? _target;

    /// <summary>The node followed; setting it moves there at once.</summary>
    public Node? m_FollowTarget
    {
        get => _target;
        set
        {
            _target = value;
            ResetPosition();
        }
    }

    /// <summary>Moves to the followed node's world position and rotation now; nothing without one.</summary>
    public void ResetPosition()
    {
        if (EngineObject.IsMissing(_target)) return;
        Node.Position = _target!.Position;
        Node.Rotation = _target.Rotation;
    }

    protected override void OnLateUpdate() => ResetPosition();
}
