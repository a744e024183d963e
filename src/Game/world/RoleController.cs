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
    /// <summary>The controller made last; cleared when the game restarts.</summary>
    public static RoleController? Instance;

    static RoleController() => ProcessState.OnReset(() => Instance = null);

    /// <summary>The camera node whose heading turns the input when m_RotateToInput is set.</summary>
    public Node? m_Camera;
    /// <summary>The walker it moves; nothing moves without one, or while it follows a path of its own.</summary>
    public MapWalker? m_MapWalker;
    /// <summary>Kept for scripts that set it; the movement always comes from m_Movement.</summary>
    public bool m_UseGamepad;
    /// <summary>This frame's movement as the scripts set it: x right, z forward, length 1 for full speed; longer is cut to 1.</summary>
    public Vector3 m_Movement;
    /// <summary>Whether the movement is taken in the walker's own heading rather than the world's; on by default.</summary>
    public bool m_MovementRelative = true;
    /// <summary>Whether the walker turns towards the input as the camera sees it and then walks forward.</summary>
    public bool m_RotateToInput;
    /// <summary>The most degrees the walker turns in one frame towards the input.</summary>
    public float m_MaxDegreeDelta = 0.1f;
    /// <summary>The share (0..1) of the way to the input's heading that one frame's turn aims at, before m_MaxDegreeDelta caps it.</summary>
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
