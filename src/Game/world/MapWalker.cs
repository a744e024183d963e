using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// One walker of a field map (the player, a party member, an NPC) on its navigation agent: paths to points, warps,
/// moves by offsets, follows another walker, hides its body in pipes, and tells the models it carries and the
/// scripts when its motion starts and stops.
/// </summary>
[LuaExport]
public sealed class MapWalker : Behaviour
{
    public NavMeshAgent? m_NavMeshAgent;
    public Node? m_BodyNode;
    public Node? m_HudNode;
    public float m_FollowCheckTime;
    public float m_FollowCheckInterval = 0.1f;
    public MapWalker? m_FollowTarget;
    public float m_SqrMinFollowDistance;
    public float m_SqrMaxFollowDistance;
    public bool m_IsMoving;
    public LuaFunction? m_LuaMoveFunc;
    public LuaFunction? m_LuaStopFunc;

    private Model?[]? _moveModels;
    private bool _following;

    /// <summary>The character models this walker animates; setting them tells them the current motion.</summary>
    public Model?[]? m_MoveModels
    {
        get => _moveModels;
        set
        {
            _moveModels = value;
            SetMoveAni(_following || m_Pathing);
        }
    }

    /// <summary>In battle the pipe check is skipped.</summary>
    public bool m_Battling { get; set; }

    /// <summary>Moving to keep up with the follow target; a change is reported as motion.</summary>
    public bool m_Following
    {
        get => _following;
        set
        {
            if (_following == value) return;
            _following = value;
            SetMoveAni(value);
        }
    }

    /// <summary>The agent is enabled and not stopped.</summary>
    public bool m_Pathing => m_NavMeshAgent != null && m_NavMeshAgent.Enabled && !m_NavMeshAgent.IsStopped;

    private NavMeshAgent? Agent => m_NavMeshAgent != null && !IsMissing(m_NavMeshAgent) ? m_NavMeshAgent : null;

    /// <summary>Walks to the point, unless following or already bound within the stopping distance of it.</summary>
    public void Path2Pos(float x, float y, float z)
    {
        var agent = Agent;
        if (m_FollowTarget != null || agent == null) return;
        var target = new Vector3(x, y, z);
        var reference = agent.IsStopped ? Node.Position : agent.PathEndPosition;
        if (Vector3.Distance(reference, target) < agent.StoppingDistance) return;
        if (!agent.SetDestination(target)) return;
        agent.IsStopped = false;
        SetMoveAni(true);
    }

    public void StopPath()
    {
        var agent = Agent;
        if (agent != null && m_Pathing)
        {
            agent.ResetPath();
            agent.IsStopped = true;
        }
        SetMoveAni(false);
    }

    public void Warp2Pos(float x, float y, float z)
    {
        var agent = Agent;
        if (agent != null)
        {
            agent.Warp(new Vector3(x, y, z));
            if (m_Pathing) agent.IsStopped = true;
        }
        SetMoveAni(false);
    }

    /// <summary>Moves by the offset over the navigation mesh.</summary>
    public void Move(float x, float y, float z) => Agent?.Move(new Vector3(x, y, z));

    /// <summary>Follows <paramref name="target"/> between the distances; none ends following.</summary>
    public void SetFollowTarget(MapWalker? target, float min, float max)
    {
        m_FollowTarget = target;
        m_SqrMinFollowDistance = min * min;
        m_SqrMaxFollowDistance = max * max;
        var agent = Agent;
        if (target != null)
        {
            if (agent != null && Vector3.DistanceSquared(Node.Position, target.Node.Position) < m_SqrMinFollowDistance)
            {
                // Walkers stacked on one point spread out.
                var p = RandomSource.InsideUnitCircle;
                agent.Move(new Vector3(p.X * min, 0, p.Y * min));
                agent.IsStopped = true;
            }
        }
        else if (_following) m_Following = false;
    }

    /// <summary>Tells the models the motion; the scripts hear only changes.</summary>
    public void SetMoveAni(bool move)
    {
        if (_moveModels != null)
            foreach (var model in _moveModels)
                if (model != null && !IsMissing(model)) model.m_Moving = move;
        if (move != m_IsMoving)
        {
            if (move) m_LuaMoveFunc?.Call();
            else m_LuaStopFunc?.Call();
        }
        m_IsMoving = move;
    }

    /// <summary>Ready for reuse: the agent off, no target, no models, not battling nor following, nothing reported.</summary>
    public void Recycle()
    {
        if (Agent != null) Agent.Enabled = false;
        m_FollowTarget = null;
        _moveModels = null;
        m_Battling = false;
        _following = false;
    }

    protected override void OnUpdate()
    {
        var agent = Agent;
        if (agent == null || !agent.Enabled) return;
        if (!agent.IsStopped && MathF.Abs(agent.RemainingDistance - agent.StoppingDistance) < 0.1f)
        {
            agent.IsStopped = true;
            SetMoveAni(false);
            if (_following) m_Following = false;
        }
        if (Clock.Time - m_FollowCheckTime < m_FollowCheckInterval) return;
        m_FollowCheckTime = Clock.Time;
        if (!m_Battling) CheckInPipe();
        var target = m_FollowTarget;
        if (target == null || IsMissing(target)) return;
        Follow(agent, target);
    }

    private void Follow(NavMeshAgent agent, MapWalker target)
    {
        var own = Node.Position;
        var to = target.Node.Position;
        float d = Vector3.DistanceSquared(own, to);
        float lower = m_SqrMinFollowDistance, upper = m_SqrMaxFollowDistance;
        bool needMove = _following ? d >= lower : d > upper;
        if (!needMove)
        {
            if (!agent.IsStopped) agent.IsStopped = true;
            if (_following) m_Following = false;
            return;
        }
        var dir = to - own;
        if (d > 5 * upper)
        {
            var n = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.UnitZ;
            Node.Rotation = Rotations.LookRotation(n);
            agent.Warp(to - n);
            if (_following) m_Following = false;
        }
        else if (d > 2 * upper)
        {
            agent.SetDestination(to);
            agent.IsStopped = false;
            m_FollowCheckInterval = 0.1f;
            if (!_following) m_Following = true;
        }
        else
        {
            float dt = Clock.DeltaTime;
            var flat = new Vector3(dir.X, 0, dir.Z);
            if (flat.LengthSquared() > 1e-12f)
                Node.Rotation = Rotations.RotateTowards(Node.Rotation, Rotations.LookRotation(flat), dt * agent.AngularSpeed);
            float speed = target.m_NavMeshAgent?.Speed ?? agent.Speed;
            float step = dt * speed * 0.9f;
            if (d > upper && upper > 0) step *= d / upper;
            float length = MathF.Sqrt(d);
            var before = Node.Position;
            if (length > 0) agent.Move(dir / length * MathF.Min(step, length));
            bool moved = Vector3.DistanceSquared(before, Node.Position) >= 0.0001f;
            m_FollowCheckInterval = 0.01f;
            if (moved != _following) m_Following = moved;
        }
    }

    /// <summary>Hides the body and the overhead display inside a pipe or near a pipe door.</summary>
    private void CheckInPipe()
    {
        var pipes = MapPipeMgr.instance;
        if (pipes == null || IsMissing(pipes)) return;
        bool hidden = pipes.InPipeOrNearDoor(Node.Position);
        if (m_BodyNode != null && !IsMissing(m_BodyNode)) m_BodyNode.SceneObject.SetActive(!hidden);
        if (m_HudNode != null && !IsMissing(m_HudNode)) m_HudNode.SceneObject.SetActive(!hidden);
    }
}
