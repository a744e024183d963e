using System.Numerics;

namespace Engine;

/// <summary>
/// The navigation of one frame loop: the registered meshes, the agent settings and the agents, which it moves in the
/// animation phase of each frame: every agent plans its step along its path, steps are bent so agents keep clear of
/// each other, then every agent moves along the surface.
/// </summary>
internal sealed class NavigationSystem : IFrameSystem
{
    private static FrameLoop? s_loop;
    private static NavigationSystem? s_system;

    private readonly List<(int id, NavMeshData data)> _meshes = new();
    private readonly List<NavMeshAgent?> _agents = new();
    private readonly NavAvoidance _avoidance = new();
    private int _nextId;
    private int _holes;

    public NavMeshBuildSettings Settings = NavMeshBuildSettings.Default;

    /// <summary>The frame loop whose navigation <see cref="Current"/> last gave, or null.</summary>
    internal static FrameLoop? LoopOrNull => s_loop == FrameLoop.Current ? s_loop : null;

    public static NavigationSystem Current
    {
        get
        {
            var loop = FrameLoop.Current;
            if (s_loop == loop && s_system != null) return s_system;
            var system = loop.GetSystem<NavigationSystem>();
            if (system == null)
            {
                system = new NavigationSystem();
                loop.AddSystem(FramePhase.Animation, system);
            }
            s_loop = loop;
            s_system = system;
            return system;
        }
    }

    public IReadOnlyList<(int id, NavMeshData data)> Meshes => _meshes;

    public int Add(NavMeshData data)
    {
        int id = ++_nextId;
        _meshes.Add((id, data));
        return id;
    }

    public bool Has(int id)
    {
        foreach (var m in _meshes) if (m.id == id) return true;
        return false;
    }

    public void Remove(int id)
    {
        for (int i = 0; i < _meshes.Count; i++)
            if (_meshes[i].id == id)
            {
                _meshes.RemoveAt(i);
                return;
            }
    }

    public bool IsRegistered(NavMeshData data)
    {
        foreach (var m in _meshes) if (m.data == data) return true;
        return false;
    }

    /// <summary>The nearest point of the registered meshes within the distance.</summary>
    public bool Nearest(Vector3 p, float maxDistance, int areaMask, out NavMeshData? data, out int poly, out Vector3 point, out float distance)
    {
        data = null;
        poly = -1;
        point = p;
        distance = float.PositiveInfinity;
        foreach (var (_, mesh) in _meshes)
        {
            int found = mesh.FindNearest(p, maxDistance, areaMask, out var q, out float d);
            if (found < 0 || d >= distance) continue;
            data = mesh;
            poly = found;
            point = q;
            distance = d;
        }
        return data != null;
    }

    public void AddAgent(NavMeshAgent agent) => _agents.Add(agent);

    public void RemoveAgent(NavMeshAgent agent)
    {
        int i = _agents.IndexOf(agent);
        if (i < 0) return;
        _agents[i] = null;
        _holes++;
    }

    public int AgentCount => _agents.Count - _holes;

    public void RunFrame(FrameLoop loop)
    {
        if (_holes > 0)
        {
            _agents.RemoveAll(static a => a == null);
            _holes = 0;
        }
        float dt = loop.Time.DeltaTime;
        if (dt <= 0 || _agents.Count == 0) return;
        for (int i = 0; i < _agents.Count; i++) _agents[i]?.PlanStep(dt);
        _avoidance.Adjust(_agents, dt);
        for (int i = 0; i < _agents.Count; i++) _agents[i]?.ApplyStep(dt);
    }
}
