using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// The pipes of a map scene: tells the map when the player enters or leaves a pipe and how near a pipe door they
/// are, and tells walkers where they must hide.
/// </summary>
[LuaExport]
public sealed class MapPipeMgr : Behaviour
{
    /// <summary>The pipe manager made last; cleared when the game restarts.</summary>
    public static MapPipeMgr? instance;

    static MapPipeMgr() => ProcessState.OnReset(() => instance = null);

    /// <summary>The pipe boxes; when none are listed, those below the manager.</summary>
    public List<MapPipeBox> m_Boxes = new();
    /// <summary>The pipe doors; when none are listed, those below the manager.</summary>
    public List<MapPipeDoor> m_Doors = new();
    /// <summary>The map told when the player enters or leaves a pipe and how near a door they are; found above the manager or in the scene when unset.</summary>
    public Map? map;
    /// <summary>Game time of the last check of the player's position.</summary>
    public float m_LastCheckTime;
    /// <summary>Seconds between checks: 0.1, or 0.01 while the player is near a door.</summary>
    public float m_CheckInterval = 0.1f;
    /// <summary>Whether the player was inside a pipe box at the last check.</summary>
    public bool m_InPipe;

    protected override void OnCreated()
    {
        instance = this;
        // Pipes listed nowhere are those below the manager.
        if (m_Boxes.Count == 0) SceneObject.GetComponentsInChildren(m_Boxes, includeInactive: true);
        if (m_Doors.Count == 0) SceneObject.GetComponentsInChildren(m_Doors, includeInactive: true);
        map ??= SceneObject.GetComponentInParent<Map>() ?? FrameLoop.Current.Scenes.FindFirst<Map>();
    }

    /// <summary>Whether a point lies inside a pipe box or within a door's radius, where walkers must hide.</summary>
    public bool InPipeOrNearDoor(Vector3 p)
    {
        foreach (var box in m_Boxes)
            if (box != null && box.m_Bounds.Contains(p)) return true;
        foreach (var door in m_Doors)
            if (door != null && Vector3.Distance(p, door.m_Center) < door.m_Radius) return true;
        return false;
    }

    protected override void OnUpdate()
    {
        if (Clock.Time - m_LastCheckTime < m_CheckInterval) return;
        m_LastCheckTime = Clock.Time;
        var walker = RoleController.Instance?.m_MapWalker;
        if (walker == null || IsMissing(walker)) return;
        var p = walker.Node.Position;
        bool inPipe = false;
        foreach (var box in m_Boxes)
            if (box != null && box.m_Bounds.Contains(p)) { inPipe = true; break; }
        if (inPipe != m_InPipe)
        {
            m_InPipe = inPipe;
            map?.SetInPipe(inPipe);
        }
        foreach (var door in m_Doors)
        {
            if (door == null) continue;
            float distance = Vector3.Distance(p, door.m_Center);
            if (distance < door.m_Radius)
            {
                m_CheckInterval = 0.01f;
                float ratio = door.m_Radius > 0 ? Math.Clamp(distance / door.m_Radius, 0, 1) : 0;
                door.m_Door?.SetActive(ratio > 0.9f);
                map?.NearPipeDoor(ratio);
                return;
            }
            m_CheckInterval = 0.1f;
            door.m_Door?.SetActive(true);
        }
        map?.NearPipeDoor(1);
    }
}
