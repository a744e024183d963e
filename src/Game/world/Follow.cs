using Engine;
using LuaBridge;

namespace Game;

/// <summary>Copies another node's world position and rotation every frame.</summary>
[LuaExport]
public sealed class Follow : Behaviour
{
    private Node? _target;

    public Node? m_FollowTarget
    {
        get => _target;
        set
        {
            _target = value;
            ResetPosition();
        }
    }

    public void ResetPosition()
    {
        if (EngineObject.IsMissing(_target)) return;
        Node.Position = _target!.Position;
        Node.Rotation = _target.Rotation;
    }

    protected override void OnLateUpdate() => ResetPosition();
}
