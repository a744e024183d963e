using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>A pipe's door: near it (within its sphere's radius plus one) the player's body hides and the door fades.</summary>
[LuaExport]
public sealed class MapPipeDoor : Behaviour
{
    public SphereCollider? m_SphereCollider;
    public SceneObject? m_Door;
    public Vector3 m_Center;
    public float m_Radius;

    protected override void OnStart()
    {
        m_SphereCollider ??= GetComponent<SphereCollider>();
        m_Center = Node.Position;
        m_Radius = (m_SphereCollider?.Radius ?? 0) + 1;
    }
}
