/*
 * Tests of how touches, mouse and wheel turn into Lua callbacks for the world, the UI and pinches.
 * Scene builds a camera, two colliders, a button and an initialised TouchManager, whose Lua
 * callbacks append one text line per event to a table. A test feeds touches or mouse state to the
 * loop's input, steps once per change, and compares the lines that Log returns, so the order of
 * events is checked along with their content. Log empties the table, which lets one test check
 * several gestures in turn.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using LuaBridge;

namespace Game.Tests.world;

public class TouchManagerTests
{
    // A camera looking down at a ground box on layer 8, a sphere on layer 9 above the ground, and a button in the
    // screen's bottom-left corner.
    private sealed class Scene : IDisposable
    {
        public readonly LuaState Lua = new();
        public readonly TouchManager Touch;

        /// <summary>
        /// The mask chooses the layers the touch ray can hit: the default takes ground and ball, 1
        /// &lt;&lt; 8 the ground alone, and 0 nothing, which leaves the hit lists empty.
        /// </summary>
        public Scene(int mask = 1 << 8 | 1 << 9)
        {
            // The bindings provide the Game.TouchEvent table that the World function reads on each
            // call; without them the first world touch would fail inside Lua.
            Game.LuaGenerated.LuaBindings.Register(Lua);
            Lua.DoString("""
                log = {}
                function World(id, pos, hits, e, count)
                  local names = {}
                  for i = 1, #hits do names[#names + 1] = hits[i].Collider.Name end
                  log[#log + 1] = string.format('world %d %s %d [%s] %d,%d', id, e == Game.TouchEvent.TouchDown and 'down' or 'up', count, table.concat(names, ' '), pos.x, pos.y)
                end
                function Ui(id, pos, e, count) log[#log + 1] = string.format('ui %d %s %d', id, e == 0 and 'down' or 'up', count) end
                function Pinch(e, value, id0, id1) log[#log + 1] = string.format('pinch %d %.3f %s %s', e, value, tostring(id0), tostring(id1)) end
                """);
            var cam = new SceneObject("Camera");
            cam.Node.Position = new Vector3(0, 50, 0);
            cam.Node.EulerAngles = new Vector3(90, 0, 0);
            var camera = cam.AddComponent<Camera>();
            // Half the view's height is 10 units, so a 600 pixel high screen shows 20 units, or 30
            // pixels to a unit. The tests' pixel positions depend on this and on the 800 by 600
            // world.
            camera.Orthographic = true;
            camera.OrthographicSize = 10;
            var ground = new SceneObject("Ground") { Layer = 8 };
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            var ball = new SceneObject("Ball") { Layer = 9 };
            // The ball's top is at y = 4 and the ground's at 0.5. Seen from y = 50 the ball is hit
            // first, at 46 units against 49.5, which fixes the order "Ball Ground".
            ball.Node.Position = new Vector3(0, 3, 0);
            ball.AddComponent<SphereCollider>().Radius = 1;
            var canvas = new SceneObject("Canvas", ui: true);
            canvas.AddComponent<Canvas>();
            var button = new SceneObject("Button", ui: true);
            button.Node.SetParent(canvas.Node, false);
            button.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
            // The Image gives the button something to be hit; the rect alone draws nothing.
            button.AddComponent<Image>();
            Touch = new SceneObject("Main").AddComponent<TouchManager>();
            Touch.Init(Lua.GetFunction("World"), Lua.GetFunction("Ui"), camera, 1000, mask, Lua.GetFunction("Pinch"));
        }

        public List<string> Log()
        {
            var t = (LuaTable)Lua["log"]!;
            // Lua tables count from 1. ToList copies the strings out before the table is replaced,
            // and the callbacks look up the global log on each call, so later events land in the
            // new table.
            var list = Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToList();
            Lua.DoString("log = {}");
            return list;
        }

        public void Dispose() => Lua.Dispose();
    }

    private static Touch Finger(int id, float x, float y, TouchPhase phase) => new() { fingerId = id, position = new Vector2(x, y), phase = phase };

    /// <summary>
    /// Only the start and the end of a touch are reported: four steps give two lines, with none for
    /// Moved or Stationary. The hits are found anew at release, so 60 pixels, or 2 units, to the
    /// right the ball of radius 1 is gone from the list. Where a touch began decides who hears its
    /// end.
    /// </summary>
    [Fact]
    public void Touches_on_the_world_carry_the_hits_nearest_first_and_touches_on_the_ui_stay_with_the_ui()
    {
        using var w = new GameWorld(DevicePlatform.Android, width: 800, height: 600);
        using var s = new Scene();
        var input = w.Loop.Input;

        // 30 pixels to a unit: the ball of radius 1 lies under the centre, and 60 pixels right of it is only ground.
        input.SetTouches([Finger(0, 400, 300, TouchPhase.Began)]);
        w.Step();
        input.SetTouches([Finger(0, 460, 300, TouchPhase.Moved)]);
        w.Step();
        input.SetTouches([Finger(0, 460, 300, TouchPhase.Stationary)]);
        w.Step();
        input.SetTouches([Finger(0, 460, 300, TouchPhase.Ended)]);
        w.Step();
        Assert.Equal(["world 0 down 1 [Ball Ground] 400,300", "world 0 up 1 [Ground] 460,300"], s.Log());

        // Begun on the button, ended over the world: the UI hears both.
        input.SetTouches([Finger(3, 50, 50, TouchPhase.Began)]);
        w.Step();
        input.SetTouches([Finger(3, 400, 300, TouchPhase.Ended)]);
        w.Step();
        Assert.Equal(["ui 3 down 1", "ui 3 up 1"], s.Log());
        // An id left behind here would send a later touch with the same finger id to the UI.
        Assert.Empty(s.Touch.m_TouchUi);

        // A cancelled world touch still ends in the world.
        input.SetTouches([Finger(1, 400, 300, TouchPhase.Began)]);
        w.Step();
        input.SetTouches([Finger(1, 400, 300, TouchPhase.Canceled)]);
        w.Step();
        Assert.Equal(["world 1 down 1 [Ball Ground] 400,300", "world 1 up 1 [Ball Ground] 400,300"], s.Log());
    }

    /// <summary>
    /// The pinch start is logged ahead of both fingers' own down lines, and closing gives a
    /// positive value. In the last step finger 1 is absent from the input without having ended, so
    /// it gets no up line, the count is 1 and GetHits(1) is null.
    /// </summary>
    [Fact]
    public void Two_fingers_closing_from_300_to_150_pixels_pinch_by_a_tenth()
    {
        using var w = new GameWorld(DevicePlatform.Android, width: 800, height: 600);
        using var s = new Scene(mask: 0);
        var input = w.Loop.Input;
        input.SetTouches([Finger(0, 250, 300, TouchPhase.Began), Finger(1, 550, 300, TouchPhase.Began)]);
        w.Step();
        input.SetTouches([Finger(0, 325, 300, TouchPhase.Moved), Finger(1, 475, 300, TouchPhase.Moved)]);
        w.Step();
        input.SetTouches([Finger(0, 325, 300, TouchPhase.Ended)]);
        w.Step();

        Assert.Equal(["pinch 0 0.000 0 1", "world 0 down 2 [] 250,300", "world 1 down 2 [] 550,300", "pinch 1 0.100 0 1", "world 0 up 1 [] 325,300"], s.Log());
        Assert.False(s.Touch.m_InitPos);
        Assert.Null(s.Touch.GetHits(1));
    }

    /// <summary>
    /// The mouse acts as finger 0. Unlike an ended finger, a released button no longer counts, so
    /// the up lines carry 0. A wheel step of 0.5 arrives as a pinch of -0.5 with nil for both ids,
    /// as no fingers are involved.
    /// </summary>
    [Fact]
    public void On_the_desktop_the_mouse_touches_and_the_wheel_pinches()
    {
        using var w = new GameWorld(DevicePlatform.LinuxDesktop, width: 800, height: 600);
        using var s = new Scene(mask: 1 << 8);
        var input = w.Loop.Input;
        input.SetMouse(new Vector2(400, 300), true);
        w.Step();
        input.SetMouse(new Vector2(400, 300), false, scroll: 0.5f);
        w.Step();
        input.SetMouse(new Vector2(50, 50), true);
        w.Step();
        input.SetMouse(new Vector2(400, 300), false);
        w.Step();

        Assert.Equal(["world 0 down 1 [Ground] 400,300", "world 0 up 0 [Ground] 400,300", "pinch 1 -0.500 nil nil", "ui 0 down 1", "ui 0 up 0"], s.Log());
        // No touch ever had id 7, yet on the desktop one hit comes back: the mouse rests at the
        // screen's centre, where this mask leaves the ground alone.
        Assert.Single(s.Touch.GetHits(7)!);
    }

    /// <summary>
    /// The component can exist for some frames before the scripts call Init. A press in that time
    /// must pass without an error, though Instance is already set.
    /// </summary>
    [Fact]
    public void Nothing_is_reported_before_Init()
    {
        using var w = new GameWorld(DevicePlatform.LinuxDesktop);
        using var lua = new LuaState();
        var touch = new SceneObject("Main").AddComponent<TouchManager>();
        w.Loop.Input.SetMouse(new Vector2(10, 10), true);
        w.Step();
        Assert.False(touch.m_Init);
        Assert.Same(touch, TouchManager.Instance);
    }
}
