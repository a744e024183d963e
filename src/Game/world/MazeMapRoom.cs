using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// A room of the maze with a closed door and an open passage on each side (0 towards +z, 1 towards +x, 2 towards -z,
/// 3 towards -x); open passages are walkable, so closed sides cut the surface.
/// </summary>
[LuaExport]
public sealed class MazeMapRoom : MazeMapObject
{
    /// <summary>The door shown on each closed side, by side.</summary>
    public SceneObject[] m_Doors = [];
    /// <summary>The passage shown on each open side, by side; open passages are walkable.</summary>
    public SceneObject[] m_Links = [];
    /// <summary>The flags last set, one per side, 1 open.</summary>
    public int[] m_DoorFlags = [];

    /// <summary>Stores the flags and, per side, shows the passage and hides the door for 1, the other way round otherwise.</summary>
    public void SetDoorFlags(int[] flags)
    {
        m_DoorFlags = flags ?? [];
        for (int i = 0; i < m_DoorFlags.Length; i++) Show(i, m_DoorFlags[i] == 1);
    }

    /// <summary>0 closes the side, anything else opens it; the stored flags stay.</summary>
    public void SetDoor(int side, int flag) => Show(side, flag != 0);

    /// <summary>Shows every door and hides every passage, for as many sides as the stored flags have.</summary>
    public void CloseDoor()
    {
        for (int i = 0; i < m_DoorFlags.Length; i++) Show(i, false);
    }

    private void Show(int side, bool open)
    {
        if (side >= 0 && side < m_Links.Length && m_Links[side] != null) m_Links[side].SetActive(open);
        if (side >= 0 && side < m_Doors.Length && m_Doors[side] != null) m_Doors[side].SetActive(!open);
    }

    [LuaHide]
    public override void CollectNavmeshSources(List<NavMeshBuildSource> sources)
    {
        base.CollectNavmeshSources(sources);
        foreach (var link in m_Links)
            if (link != null && link.ActiveSelf) sources.Add(UnitBox(link.Node));
    }
}
