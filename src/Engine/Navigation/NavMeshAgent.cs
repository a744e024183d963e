using System.Numerics;

namespace Engine;

/// <summary>
/// Moves its node over the registered navigation meshes: along a path to a destination at <see cref="Speed"/>,
/// turning at <see cref="AngularSpeed"/>, coming to rest <see cref="StoppingDistance"/> before the end, and keeping
/// clear of other agents. The path is found when the destination is set, so <see cref="RemainingDistance"/> is right
/// in that frame. Moves happen in the frame's animation phase; <see cref="Move"/> and <see cref="Warp"/> act at once.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private const float CornerReach = 1e-3f;

    private NavMeshData? _data;
    private int _poly = -1;
    private int _dataVersion;
    private Vector3 _position;
    private Vector3 _written;
    private Vector3[] _corners = new Vector3[16];
    private float[] _after = new float[16];
    private int _cornerCount;
    private int _next;
    private bool _hasPath;
    private Vector3 _destination;
    private NavMeshPathStatus _status = NavMeshPathStatus.PathInvalid;
    private NavMeshPath? _scratch;
    private float _stallRemaining;
    private float _stallTime;

    // The frame's plan: where the path would take the agent, and the step after other agents are taken into account.
    internal Vector3 PlannedStep;
    internal Vector3 Step;
    private int _plannedNext;

    /// <summary>Walking speed in units per second, 3.5 by default.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>Degrees per second the node turns towards where it walks.</summary>
    public float AngularSpeed { get; set; } = 120f;
    /// <summary>How far before the path's end the agent comes to rest.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>The agent's radius, for keeping clear of other agents; 0.5 by default.</summary>
    public float Radius { get; set; } = 0.5f;
    /// <summary>The agent's height; agents further apart in height than this do not avoid each other.</summary>
    public float Height { get; set; } = 2f;
    /// <summary>Height of the node above the surface.</summary>
    public float BaseOffset { get; set; }
    /// <summary>The agent type's id, kept for scripts; every agent walks the same meshes.</summary>
    public int AgentTypeID { get; set; }
    /// <summary>The mesh areas the agent may walk, one bit each; all by default.</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;
    /// <summary>0 matters most, 99 least: the less important of two agents gives way more.</summary>
    public int AvoidancePriority { get; set; } = 50;
    /// <summary>How the agent keeps clear of others; none turns avoidance off.</summary>
    public ObstacleAvoidanceType ObstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
    /// <summary>Whether the agent moves its node; off, it walks on the surface alone.</summary>
    public bool UpdatePosition { get; set; } = true;
    /// <summary>Whether the agent turns its node towards where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>A stopped agent keeps its path but does not follow it.</summary>
    public bool IsStopped { get; set; }

    /// <summary>True when the agent is enabled and stands on a registered mesh.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            Sync();
            return _data != null;
        }
    }

    /// <summary>True while the agent has a path.</summary>
    public bool HasPath => _hasPath;
    /// <summary>Always false: paths are found at once.</summary>
    public bool PathPending => false;
    /// <summary>Whether the current path reaches the destination, ends short of it, or failed.</summary>
    public NavMeshPathStatus PathStatus => _status;

    /// <summary>The point asked for last; setting it finds the path (<see cref="SetDestination"/>).</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>The last corner of the current path, or the agent's position without one.</summary>
    public Vector3 PathEndPosition => _hasPath && _cornerCount > 0 ? _corners[_cornerCount - 1] : _position;

    /// <summary>The corner the agent walks towards.</summary>
    public Vector3 SteeringTarget => _hasPath && _next < _cornerCount ? _corners[_next] : _position;

    /// <summary>Distance along the rest of the path; 0 without a path.</summary>
    public float RemainingDistance => _hasPath && _next < _cornerCount ? Vector3.Distance(_position, _corners[_next]) + _after[_next] : 0f;

    /// <summary>The agent's velocity in the last frame.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The agent's place on the surface.</summary>
    public Vector3 NextPosition => _position;

    /// <summary>The corners of the current path.</summary>
    public ReadOnlySpan<Vector3> PathCorners => _hasPath ? _corners.AsSpan(0, _cornerCount) : default;

    internal bool Avoids => ObstacleAvoidanceType != ObstacleAvoidanceType.NoObstacleAvoidance;

    internal Vector3 Position => _position;

    internal bool OnMesh => _data != null;

    protected override void OnEnabled()
    {
        NavigationSystem.Current.AddAgent(this);
        _data = null;
        _written = new Vector3(float.NaN);
        Sync();
    }

    protected override void OnDisabled()
    {
        NavigationSystem.Current.RemoveAgent(this);
        Velocity = Vector3.Zero;
        PlannedStep = Step = Vector3.Zero;
    }

    /// <summary>Finds the path now; false when the agent is not on a mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        if (!IsActiveAndEnabled)
        {
            Log.Warning("SetDestination can only be called on an active agent: {0}", Name);
            return false;
        }
        Sync();
        if (_data == null)
        {
            Log.Warning("SetDestination can only be called on an agent placed on a navigation mesh: {0}", Name);
            return false;
        }
        return Replan();
    }

    private bool Replan()
    {
        _scratch ??= new NavMeshPath();
        NavMesh.FindPath(_data!, _poly, _position, _destination, AreaMask, _scratch);
        TakePath(_scratch);
        return true;
    }

    private void TakePath(NavMeshPath path)
    {
        int n = path.CornerCount;
        if (_corners.Length < n)
        {
            _corners = new Vector3[n * 2];
            _after = new float[n * 2];
        }
        path.Corners.CopyTo(_corners);
        _cornerCount = n;
        _after[n - 1] = 0;
        for (int i = n - 2; i >= 0; i--) _after[i] = _after[i + 1] + Vector3.Distance(_corners[i], _corners[i + 1]);
        _next = n > 1 ? 1 : 0;
        _hasPath = n > 0;
        _status = path.Status;
        _stallRemaining = RemainingDistance;
        _stallTime = 0;
    }

    /// <summary>A path of this agent's own, from its position; false when it is not on a mesh.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        Sync();
        if (_data == null)
        {
            path.ClearCorners();
            return false;
        }
        return NavMesh.FindPath(_data, _poly, _position, target, AreaMask, path);
    }

    /// <summary>Forgets the path; the agent stands.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _cornerCount = 0;
        _next = 0;
        _status = NavMeshPathStatus.PathInvalid;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at the mesh point nearest to <paramref name="position"/> and forgets its path; false, and no move, when no mesh is near.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsActiveAndEnabled) return false;
        if (!NavigationSystem.Current.Nearest(position, NavMesh.QueryExtent, AreaMask, out var data, out int poly, out var point, out _))
        {
            Log.Warning("Warp: no navigation mesh near {0} for {1}", position, Name);
            return false;
        }
        Place(data!, poly, point);
        ResetPath();
        Write();
        return true;
    }

    /// <summary>Moves by an offset at once, over the surface: walls slide the move. The path stays and the node does not turn.</summary>
    public void Move(Vector3 offset)
    {
        if (!IsActiveAndEnabled) return;
        Sync();
        if (_data == null) return;
        _poly = NavQuery.Shared.MoveAlongSurface(_data, _poly, _position, _position + offset, AreaMask, out _position);
        Write();
    }

    private void Place(NavMeshData data, int poly, Vector3 point)
    {
        _data = data;
        _dataVersion = data.Version;
        _poly = poly;
        _position = point;
    }

    // Finds the agent's place again when its node was moved from outside, its mesh changed or it had none.
    private void Sync()
    {
        var nodePos = Node.Position - new Vector3(0, BaseOffset, 0);
        bool moved = Vector3.DistanceSquared(Node.Position, _written) > 1e-8f;
        if (_data != null && !moved && _data.Version == _dataVersion && NavigationSystem.Current.IsRegistered(_data)) return;
        var from = moved || _data == null ? nodePos : _position;
        if (NavigationSystem.Current.Nearest(from, NavMesh.QueryExtent, AreaMask, out var data, out int poly, out var point, out _))
        {
            Place(data!, poly, point);
            if (moved || _written.X is float.NaN) Write();
        }
        else
        {
            _data = null;
            _poly = -1;
            _position = nodePos;
        }
    }

    private void Write()
    {
        if (!UpdatePosition)
        {
            _written = Node.Position;
            return;
        }
        var p = _position + new Vector3(0, BaseOffset, 0);
        Node.Position = p;
        _written = Node.Position;
    }

    internal void PlanStep(float dt)
    {
        PlannedStep = Step = Vector3.Zero;
        _plannedNext = _next;
        Sync();
        if (_data == null || !_hasPath || IsStopped || _next >= _cornerCount) return;
        float spare = RemainingDistance - StoppingDistance;
        if (spare <= 0) return;
        float step = MathF.Min(Speed * dt, spare);
        var p = _position;
        int next = _next;
        while (step > 0 && next < _cornerCount)
        {
            float d = Vector3.Distance(p, _corners[next]);
            if (d <= step)
            {
                p = _corners[next];
                step -= d;
                next++;
            }
            else
            {
                p += (_corners[next] - p) * (step / d);
                step = 0;
            }
        }
        _plannedNext = Math.Min(next, _cornerCount - 1);
        PlannedStep = Step = p - _position;
    }

    internal void ApplyStep(float dt)
    {
        if (_data == null)
        {
            Velocity = Vector3.Zero;
            return;
        }
        if (Step.LengthSquared() < 1e-12f)
        {
            Velocity = Vector3.Zero;
            WatchProgress(dt);
            return;
        }
        var before = _position;
        var target = _position + Step;
        _poly = NavQuery.Shared.MoveAlongSurface(_data, _poly, _position, target, AreaMask, out _position);
        if (Vector3.DistanceSquared(_position, before + PlannedStep) < CornerReach * CornerReach) _next = _plannedNext;
        else
        {
            // Pushed off the plan: corners close by count as passed, the rest are walked to from here.
            float reach = MathF.Max(0.05f, Radius * 0.5f);
            while (_next < _cornerCount - 1 && Vector3.Distance(_position, _corners[_next]) < reach) _next++;
        }
        var moved = _position - before;
        Velocity = moved / dt;
        if (UpdateRotation && moved.X * moved.X + moved.Z * moved.Z > 1e-10f)
        {
            var want = Rotations.LookRotation(new Vector3(moved.X, 0, moved.Z));
            Node.Rotation = Rotations.RotateTowards(Node.Rotation, want, AngularSpeed * dt);
        }
        Write();
        WatchProgress(dt);
    }

    // An agent held back by others for a second looks for its way again from where it stands.
    private void WatchProgress(float dt)
    {
        if (!_hasPath || IsStopped || RemainingDistance - StoppingDistance <= 0.01f)
        {
            _stallTime = 0;
            return;
        }
        float remaining = RemainingDistance;
        if (remaining < _stallRemaining - 0.05f)
        {
            _stallRemaining = remaining;
            _stallTime = 0;
            return;
        }
        _stallTime += dt;
        if (_stallTime >= 1f) Replan();
    }
}
