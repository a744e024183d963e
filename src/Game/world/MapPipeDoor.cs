using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>A pipe's door: near it (within its sphere's radius plus one) the player's body hides and the door fades.</summary>
[LuaExport]
public sealed class MapPipeDoor : Behaviour
{
    /// <summary>The sphere whose radius sizes the door's reach; the one on this object when unset.</summary>
    public SphereCollider? m_SphereCollider;
    /// <summary>The door's picture, hidden while the player is within nine tenths of the door's reach.</summary>
    public SceneObject? m_Door;
    /// <summary>The door's world position, taken at start.</summary>
    public Vector3 m_Center;
    /// <summary>How near the player counts as near the door: the sphere's radius plus one, taken at start.</summary>
    public float m_Radius;

    protected override void OnStart()
    {
        m_SphereCollider ??= GetComponent<SphereCollider>();
        m_Center = Node.Position;
        m_Radius = (m_SphereCollider?.Radius ?? 0) + 1;
    }
}
