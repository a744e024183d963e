using Engine;
using LuaBridge;

namespace Game;

/// <summary>The inside of one pipe: the world bounds of its box, taken when it wakes.</summary>
[LuaExport]
public sealed class MapPipeBox : Behaviour
{
    public BoxCollider? m_BoxCollider;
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
