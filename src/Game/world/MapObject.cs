using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// Gives flat map objects a fixed drawing order by rewriting their height every frame: each sort level owns a band
/// of 400 units, objects further back (larger z) sit lower, 8 units apart.
/// </summary>
[LuaExport]
public class MapObject : Behaviour
{
    private const float Step = 8;
    private const float Band = 400;

    /// <summary>Every enabled map object; emptied when the game restarts.</summary>
    public static readonly List<MapObject> s_MapObjectList = new();
    /// <summary>The frame whose heights were last set, so they are set once a frame.</summary>
    public static int s_WorkFrame;

    private static readonly Comparison<MapObject> s_order = Order;

    static MapObject() => ProcessState.OnReset(() =>
    {
        s_MapObjectList.Clear();
        s_WorkFrame = 0;
    });

    /// <summary>The sort level: each owns a band of 400 units of height, higher levels above.</summary>
    public int m_SortLevel;
    /// <summary>Whether the object's height is rewritten for its order; when off it keeps its own.</summary>
    public bool m_AutoY = true;

    protected override void OnEnabled() => s_MapObjectList.Add(this);

    protected override void OnDisabled() => s_MapObjectList.Remove(this);

    protected override void OnLateUpdate()
    {
        if (s_WorkFrame >= Clock.FrameCount) return;
        s_WorkFrame = Clock.FrameCount;
        s_MapObjectList.Sort(s_order);
        float r = 0;
        foreach (var o in s_MapObjectList)
        {
            if (!o.m_AutoY) continue;
            r = Math.Clamp(r + Step, Band * o.m_SortLevel, Band * o.m_SortLevel + Band);
            var p = o.Node.Position;
            o.Node.Position = new System.Numerics.Vector3(p.X, r, p.Z);
        }
    }

    private static int Order(MapObject a, MapObject b)
    {
        int c = a.m_SortLevel.CompareTo(b.m_SortLevel);
        if (c != 0) return c;
        c = b.Node.Position.Z.CompareTo(a.Node.Position.Z);
        return c != 0 ? c : b.Id.CompareTo(a.Id);
    }
}
