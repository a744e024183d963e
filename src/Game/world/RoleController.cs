using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// Moves the player's walker from the movement the scripts set (usually from the joystick): x is right, z forward,
/// optionally turning the walker towards the input as the camera sees it. A manual move cancels any path.
/// </summary>
[LuaExport]
public class RoleController : Behaviour
{
    public static RoleController? Instance;

    static RoleController() => ProcessState.OnReset(() => Instance = null);

    public Node? m_Camera;
    public MapWalker? m_MapWalker;
    public bool m_UseGamepad;
    public Vector3 m_Movement;
    public bool m_MovementRelative = true;
    public bool m_RotateToInput;
    public float m_MaxDegreeDelta = 0.1f;
    public float m_Speed;

    protected override void OnCreated() => Instance = this;

    protected override void OnUpdate()
    {
        var walker = m_MapWalker;
        if (walker == null || IsMissing(walker) || walker.m_Following) return;
        var agent = walker.m_NavMeshAgent;
        if (agent == null || IsMissing(agent) || !agent.Enabled) return;
        var m = ReadMovement();
        if (m_RotateToInput && m_Camera != null && !IsMissing(m_Camera) && m != Vector3.Zero)
        {
            var desired = Rotations.LookRotation(Vector3.Transform(m, Rotations.Euler(0, m_Camera.EulerAngles.Y, 0)), Rotations.Up);
            walker.Node.Rotation = Turn(walker.Node.Rotation, desired);
            m = new Vector3(0, m.Y, m.Length());
        }
        if (m != Vector3.Zero) agent.IsStopped = true;
        if (!agent.IsStopped) return;
        if (m.Length() >= 1) m = Vector3.Normalize(m);
        if (m_MovementRelative) m = Vector3.Transform(m, walker.Node.Rotation);
        var before = walker.Node.Position;
        agent.Move(m * agent.Speed * Clock.DeltaTime);
        walker.SetMoveAni(Moved(before, walker.Node.Position));
    }

    /// <summary>The movement of this frame: what the scripts set.</summary>
    protected virtual Vector3 ReadMovement() => m_Movement;

    protected virtual Quaternion Turn(Quaternion current, Quaternion desired) =>
        Rotations.RotateTowards(current, Quaternion.Normalize(Quaternion.Lerp(current, desired, m_Speed)), m_MaxDegreeDelta);

    protected virtual bool Moved(Vector3 before, Vector3 after) => before != after;
}
