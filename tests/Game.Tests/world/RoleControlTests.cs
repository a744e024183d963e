/*
 * Tests of walking under manual control and of the on-screen joystick that reports to a Lua
 * function. The walking tests open a GameWorld, get a walker on a flat NavMesh from Player, set
 * the controller's fields or the pressed keys, and step time in tenths of a second before
 * comparing positions. The joystick tests take a laid-out stick from Stick, call its drag methods
 * directly and read the globals that the Lua callback filled. Both helpers build into the running
 * world, so a test opens its GameWorld before calling them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using LuaBridge;

namespace Game.Tests.world;

public class RoleControlTests
{
    /// <summary>
    /// The ground box is centred half a unit below zero and is one unit thick, so its top lies at y
    /// = 0 and it spans 0 to 40 in x and z. A start at (20, 0, 20) leaves 20 units to each edge,
    /// far more than the 4 units one second covers, so the mesh border never shapes a result.
    /// </summary>
    private static MapWalker Player(Vector3 at)
    {
        NavMesh.AddNavMeshData(NavMeshBuilder.BuildNavMeshData(NavMeshBuildSettings.Default,
            [new NavMeshBuildSource { transform = Matrix4x4.CreateTranslation(20, -0.5f, 20), size = new Vector3(40, 1, 40) }],
            new Bounds(Vector3.Zero, new Vector3(1000, 100, 1000))));
        var obj = new SceneObject("Player");
        obj.Node.Position = at;
        var walker = obj.AddComponent<MapWalker>();
        walker.m_NavMeshAgent = obj.AddComponent<NavMeshAgent>();
        walker.m_NavMeshAgent.Speed = 4;
        return walker;
    }

    /// <summary>
    /// The movement's length scales the agent's speed and counts for at most 1: x = 0.5 gives 2
    /// units in a second, (-0.3, 0.4) has length 0.5 and gives (-1.2, 1.6), and z = 3 gives 4
    /// units, not 12. At yaw 90 the walker's own right points along -z, so the second row ends at z
    /// = 18.
    /// </summary>
    [Theory]
    // movement, walker's yaw → where one second takes the walker from (20, 0, 20) at speed 4
    [InlineData(0.5f, 0f, 0f, 22f, 20f)]
    [InlineData(0.5f, 0f, 90f, 20f, 18f)]
    [InlineData(0f, 3f, 0f, 20f, 24f)]
    [InlineData(-0.3f, 0.4f, 0f, 18.8f, 21.6f)]
    public void Movement_moves_the_walker_in_its_own_frame_at_the_agents_speed(float x, float z, float yaw, float ex, float ez)
    {
        using var w = new GameWorld();
        var walker = Player(new Vector3(20, 0, 20));
        walker.Node.EulerAngles = new Vector3(0, yaw, 0);
        var control = new SceneObject("Control").AddComponent<RoleController>();
        control.m_MapWalker = walker;
        control.m_Movement = new Vector3(x, 0, z);
        w.Step();

        w.Step(10, 0.1f);

        // The tolerance is a little more than one 0.1 s step at full speed, 0.4 units, so a step
        // more or less passes while a wrong direction or scale fails.
        Assert.True(Vector3.Distance(new Vector3(ex, 0, ez), walker.Node.Position) < 0.45f, $"at {walker.Node.Position}");
        Assert.True(walker.m_IsMoving);
        control.m_Movement = Vector3.Zero;
        // With no movement the position must stay exactly equal, so the walker may not coast on
        // after the stick is released.
        var held = walker.Node.Position;
        w.Step(3, 0.1f);
        Assert.Equal(held, walker.Node.Position);
        Assert.False(walker.m_IsMoving);
    }

    /// <summary>
    /// The path leads to (5, 0, 5), away from the manual direction, so a path still being followed
    /// would pull x below 20 and fail the last check. The camera is also pitched by 30 degrees: the
    /// walker's forward must come out as a level +x, which holds only if the pitch is dropped.
    /// </summary>
    [Fact]
    public void A_manual_move_cancels_the_path_and_turning_follows_the_camera()
    {
        using var w = new GameWorld();
        var walker = Player(new Vector3(20, 0, 20));
        var cam = new SceneObject("Camera");
        cam.Node.EulerAngles = new Vector3(30, 90, 0);
        var control = new SceneObject("Control").AddComponent<RoleController>();
        control.m_MapWalker = walker;
        control.m_Camera = cam.Node;
        control.m_RotateToInput = true;
        control.m_Speed = 1;
        control.m_MaxDegreeDelta = 360;
        w.Step();
        walker.Path2Pos(5, 0, 5);

        // Forward as the camera, turned to +x, sees it.
        control.m_Movement = new Vector3(0, 0, 1);
        w.Step(10, 0.1f);

        Assert.True(walker.m_NavMeshAgent!.IsStopped);
        Assert.True(Vector3.Distance(Vector3.UnitX, walker.Node.Forward) < 1e-3f, $"facing {walker.Node.Forward}");
        Assert.True(walker.Node.Position.X > 23.5f && MathF.Abs(walker.Node.Position.Z - 20) < 0.1f, $"at {walker.Node.Position}");
    }

    [Fact]
    public void The_desktop_control_reads_the_keys_when_the_scripts_give_no_movement_and_a_follower_is_left_alone()
    {
        using var w = new GameWorld();
        var walker = Player(new Vector3(20, 0, 20));
        var control = new SceneObject("Control").AddComponent<EditorRoleController>();
        control.m_MapWalker = walker;
        // The desktop controller must register itself under the base class's Instance, where
        // callers look without knowing which kind is running.
        Assert.Same(control, RoleController.Instance);
        w.Step();
        // One letter key and one arrow key are held together, so both sets must work and add up.
        // Half a second at speed 4 covers 2 units, about 1.41 along each axis on a diagonal, which
        // clears the limit of 21.
        w.Loop.Input.SetKeys([Key.W, Key.Right]);
        w.Step(5, 0.1f);
        var p = walker.Node.Position;
        Assert.True(p.X > 21 && p.Z > 21, $"at {p}");

        // The keys are still held here, so only the following flag can keep the walker in place.
        walker.m_Following = true;
        w.Step(5, 0.1f);
        Assert.Equal(p, walker.Node.Position);
    }

    /// <summary>
    /// The trunk's half width, 100, is the handle's reach. A finger 50 to the right gives 0.5; one
    /// 400 above is cut to 100 and gives 1. The offset (300, -300) is cut to length 100, so the
    /// handle stops at (370.71, 229.29).
    /// </summary>
    [Theory]
    // finger x, y against a trunk of 200 centred at (300, 300) → handle x, y and the script's vector
    [InlineData(350f, 300f, 350f, 300f, 0.5f, 0f)]
    [InlineData(300f, 700f, 300f, 400f, 0f, 1f)]
    [InlineData(600f, 0f, 370.71f, 229.29f, 0.7071f, -0.7071f)]
    [InlineData(300f, 300f, 300f, 300f, 0f, 0f)]
    public void A_drag_moves_the_handle_inside_the_trunk_and_gives_the_stick_vector(float px, float py, float hx, float hy, float vx, float vy)
    {
        using var w = new GameWorld(width: 800, height: 600);
        using var lua = new LuaState();
        Assert.True(lua.DoString("function OnStick(x, y) sx = x sy = y end"));
        var (stick, handle, pointer) = Stick(200);
        stick.m_LuaCallback = lua.GetFunction("OnStick");
        Assert.False(handle.SceneObject.ActiveSelf);

        stick.OnDrag(new PointerEvent { Position = new Vector2(px, py) });

        Assert.Equal(hx, handle.Position.X, 1);
        Assert.Equal(hy, handle.Position.Y, 1);
        Assert.Equal(vx, Convert.ToSingle(lua["sx"]), 3);
        Assert.Equal(vy, Convert.ToSingle(lua["sy"]), 3);
        // The pointer's angle counts anticlockwise from up: right is 270, down-right is 225. Rows
        // without a rightward part skip the check.
        if (vx > 0) Assert.Equal(vy < 0 ? 225 : 270, pointer.LocalEulerAngles.Z, 1);
    }

    /// <summary>
    /// The half width is the divisor of the stick vector, so a width of 0 must be caught before it
    /// yields NaN or infinity. The globals start out nil, so the zeros also show that the callback
    /// ran.
    /// </summary>
    [Fact]
    public void A_trunk_of_no_width_gives_no_direction()
    {
        using var w = new GameWorld(width: 800, height: 600);
        using var lua = new LuaState();
        Assert.True(lua.DoString("function OnStick(x, y) sx = x sy = y end"));
        var (stick, handle, _) = Stick(0);
        stick.m_LuaCallback = lua.GetFunction("OnStick");

        stick.OnDrag(new PointerEvent { Position = new Vector2(500, 500) });
        stick.UpdateAutoHandle(new Vector3(10, 10, 0));

        Assert.Equal(0.0, lua["sx"]);
        Assert.Equal(0.0, lua["sy"]);
        Assert.True(float.IsFinite(handle.Position.X) && float.IsFinite(handle.Position.Y));
    }

    private static (JoyStick stick, UiRect handle, UiRect pointer) Stick(float width)
    {
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var root = new SceneObject("Stick", ui: true);
        // The root stays inactive until the JoyStick's fields are set, so that its start-up code
        // finds the trunk, handle and pointer in place.
        root.SetActive(false);
        root.Node.SetParent(canvas.Node, false);
        root.Rect!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(width, width), new Vector2(300, 300));
        var handle = new SceneObject("Handle", ui: true);
        handle.Node.SetParent(root.Node, false);
        var pointer = new SceneObject("Pointer", ui: true);
        pointer.Node.SetParent(root.Node, false);
        var stick = root.AddComponent<JoyStick>();
        stick.m_Trunk = root.Rect;
        stick.m_Handle = handle.Rect;
        stick.m_Pointer = pointer.Rect;
        root.SetActive(true);
        // The canvas pass lays out the rects now; the drag tests compare screen positions without
        // stepping the world first.
        FrameLoop.Current.GetSystem<CanvasSystem>()!.RunFrame(FrameLoop.Current);
        return (stick, handle.Rect!, pointer.Rect!);
    }
}
