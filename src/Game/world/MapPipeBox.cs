using Engine;
using LuaBridge;

namespace Game;

/// <summary>The inside of one pipe: the world bounds of its box, taken when it wakes.</summary>
[LuaExport]
public sealed class MapPipeBox : Behaviour
{
    /// <summary>The box whose world bounds are the pipe's inside; the one on this object when unset.</summary>
    public BoxCollider? m_BoxCollider;
    /// <summary>The pipe's inside in the world, taken from the box when it wakes.</summary>
    public Bounds m_Bounds;

    protected override void OnCreated() => TakeBounds();

    // A box volume listed after this component is not live yet when it wakes; then the start takes the bounds.
    protected override void OnStart()
    {
        if (m_Bounds.size == System.Numerics.Vector3.Zero) TakeBounds();
    }

    private void TakeBounds()
    {
        m_BoxCollider ??= GetComponent<BoxCollider>();
        if (m_BoxCollider != null) m_Bounds = m_BoxCollider.bounds;
    }
}
