using System.Numerics;
using Engine;
using Engine.Desktop;
using Game;
using StbImageSharp;

namespace Launcher.Tests;

/// <summary>
/// The scripts' world in the real window: the town with the player mid-walk under a name plate, riding the strider with
/// the fountain's bird on its loop, and the battle board with a lit cell.
/// </summary>
public class WorldWindowTests
{
    private const float WindowScale = 0.5f;

    private static string Shots()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return Path.Combine(d.FullName, "build", "test-screens");
        return Path.GetTempPath();
    }

    private static LuaBridge.LuaState Lua() => LuaManager.GetMainState() ?? throw new InvalidOperationException("no scripts");

    private static object? Eval(string code) => Lua().DoStringResults("return " + code)[0];

    private static bool InMap(int resId) => MapManager.HasInstance && MapManager.Instance.m_Map is { } map && !EngineObject.IsMissing(map) && map.m_ResId == resId;

    // Window pixels (from the top) of a point of the canvas, whose units are screen pixels.
    private static Vector2 OnWindow(Vector3 ui) => new(ui.X * WindowScale, (Device.Current.Height - ui.Y) * WindowScale);

    // Window pixels (from the top) of a world point as the world camera sees it.
    private static Vector2 OnScreen(Vector3 world)
    {
        var s = SceneObject.Find("MainCamera")!.GetComponent<Camera>()!.WorldToScreenPoint(world);
        return new Vector2(s.X * WindowScale, (Device.Current.Height - s.Y) * WindowScale);
    }

    /// <summary>Runs the game in the window until <paramref name="step"/> says it is done (true), for at most the frames given.</summary>
    private static void Run(Func<int, bool> step, int maxFrames)
    {
        var clock = new ManualClock();
        var game = GameSetup.Create(new LaunchOptions { Profile = "editor" }, clock);
        bool done = false;
        new GameWindow(game.Loop, new WindowOptions
        {
            Scale = WindowScale,
            MaxFrames = maxFrames,
            AfterFrame = frame =>
            {
                clock.Advance(1.0 / 30);
                if (done || !GameManager.HasInstance || GameManager.Instance.m_CurState != GameManager.State.Playing) return;
                if (step(frame))
                {
                    done = true;
                    game.Loop.RequestQuit();
                }
            },
        }).Run();
        GameConst.ResetPaths();
        Assert.True(done, "the world's steps did not finish");
    }

    [Fact]
    public void The_town_shows_the_player_mid_walk_under_a_name_plate()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test");
        var shot = Path.Combine(Shots(), "world_town.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        int entered = -1, sent = -1;
        Vector2 body = default, head = default, plate = default, name = default;
        float remaining = 0, total = 0;
        bool moving = false;
        Run(frame =>
        {
            if (entered < 0)
            {
                entered = frame;
                Assert.True(Lua().Call("EnterTown"));
                return false;
            }
            if (sent < 0)
            {
                if (!InMap(1001) || Eval("require('game.world.town').ready") is not true) return false;
                sent = frame;
                Lua().DoString("require('game.world.town').player:Path2Pos(30, 0, 8)");
                total = (float)Convert.ToDouble(Eval("require('game.world.town').player.m_NavMeshAgent.RemainingDistance"));
                return false;
            }
            if (frame < sent + 20) return false;
            var walker = (MapWalker)Eval("require('game.world.town').player")!;
            var model = walker.m_MoveModels![0]!;
            GameWindow.SaveScreenshot(shot);
            moving = walker.m_IsMoving && model.m_Moving;
            remaining = walker.m_NavMeshAgent!.RemainingDistance;
            body = OnScreen(model.Node.Position + new Vector3(0, 1.1f, 0));
            head = OnScreen(model.GetNode("head")!.Position + new Vector3(0, 0.02f, 0));
            var plateObj = (SceneObject)Eval("require('game.world.town').plates[1].obj")!;
            plate = OnWindow(plateObj.Node.Position);
            name = OnWindow(plateObj.Node.Find("Name")!.Position);
            return true;
        }, 900);

        // Mid-walk: under way, not there yet, and the model walks.
        Assert.True(total > 7, $"path of {total}");
        Assert.InRange(remaining, 0.5f, total - 1);
        Assert.True(moving, "the walker and its model are moving");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The hero's tunic is blue where the camera sees his chest; the cobbles and the grass round him are not.
        Assert.True(Count(img, body, 6, c => c.b > c.r + 40 && c.b > c.g + 15) > 20, $"the hero's tunic at {body}");
        Assert.True(Count(img, body + new Vector2(40, 0), 6, c => c.b > c.r + 40 && c.b > c.g + 15) < 5, "ground beside the hero");
        // The name plate stands over his head and its white letters show there.
        Assert.True(Vector2.Distance(plate, head) < 2, $"name plate at {plate}, head at {head}");
        Assert.True(name.Y < head.Y - 10, $"the name at {name} stands above the head at {head}");
        Assert.True(Count(img, name, 10, c => c.r > 215 && c.g > 215 && c.b > 215) > 6, $"the plate's letters at {name}");
    }

    [Fact]
    public void The_town_shows_the_hero_riding_off_the_character_screen_the_bird_on_its_loop_and_health_bars()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test");
        var shot = Path.Combine(Shots(), "world_town_ride.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        int entered = -1, styled = -1, sent = -1;
        Model? rider = null, mount = null;
        Node? saddle = null;
        Vector2 riderChest = default, mountBody = default, bird = default, bar = default, npcBar = default;
        Vector3 birdAt = default, birdBefore = default;
        float offPath = float.MaxValue, pace = 0;
        Run(frame =>
        {
            if (entered < 0)
            {
                entered = frame;
                Assert.True(Lua().Call("EnterTown"));
                return false;
            }
            if (styled < 0)
            {
                if (!InMap(1001) || Eval("require('game.world.town').ready") is not true) return false;
                styled = frame;
                // As a player does: the character screen over the held town, the blue dye, the ride, and back.
                Lua().DoString("local c = require('game.character') require('game.world').hold(true) c.open() c.dye(3) c.ride() c.close()");
                return false;
            }
            if (sent < 0)
            {
                // The screens let the world go in their next update, and the town dresses its hero then.
                if (Eval("require('game.world.town').ride") == null) return frame < styled + 10 ? false : throw new Xunit.Sdk.XunitException("the town's hero did not mount");
                sent = frame;
                // Westwards along the plaza, the fountain in view ahead.
                Lua().DoString("require('game.world.town').player:Path2Pos(20, 0, 17)");
                birdBefore = ((Node)Eval("require('game.world.town').bird")!).Position;
                return false;
            }
            if (frame < sent + 20) return false;
            var walker = (MapWalker)Eval("require('game.world.town').player")!;
            GameWindow.SaveScreenshot(shot);
            rider = walker.m_MoveModels![0];
            mount = walker.m_MoveModels.Length > 1 ? walker.m_MoveModels[1] : null;
            saddle = mount?.GetNode("ride");
            pace = walker.m_NavMeshAgent!.Speed;
            riderChest = OnScreen(rider!.Node.Find("Hips/Spine")!.Position + new Vector3(0, 0.12f, 0));
            mountBody = OnScreen(mount!.Node.Find("Body")!.Position);
            var birdNode = (Node)Eval("require('game.world.town').bird")!;
            birdAt = birdNode.Position;
            bird = OnScreen(birdAt);
            var path = SceneObject.Find("Companion")!.Node.Find("Path")!.SceneObject.GetComponent<BezierSpline>()!;
            for (int i = 0; i <= 400; i++) offPath = MathF.Min(offPath, Vector3.Distance(path.GetPoint(i / 400f), birdAt));
            var heroPlate = (SceneObject)Eval("require('game.world.town').plates[1].obj")!;
            bar = OnWindow(heroPlate.Node.Find("Hp")!.Position);
            var npcPlate = (SceneObject)Eval("require('game.world.town').plates[2].obj")!;
            npcBar = OnWindow(npcPlate.Node.Find("Hp")!.Position);
            return true;
        }, 900);

        // The walker carries the strider and the rider sits on its saddle; both take their moving clips.
        Assert.NotNull(mount);
        Assert.Same(saddle, rider!.Node.Parent);
        Assert.True(rider.m_Mounting && rider.m_Moving && mount!.m_Moving);
        Assert.True(rider.m_Animation!.IsPlayingClip("MOUNT_RUN"), "the rider rides");
        Assert.True(mount!.m_Animation!.IsPlayingClip("RUN"), "the strider runs");
        Assert.Equal(9f, pace, 3);
        // The bird flew on along its loop and keeps to it (the runner eases it towards the curve).
        Assert.True(Vector3.Distance(birdBefore, birdAt) > 1, $"the bird went from {birdBefore} to {birdAt}");
        Assert.True(offPath < 0.5f, $"the bird is {offPath} off its path");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The rider's tunic in the picked blue, the strider's tan coat under him, the bird's gold over the plaza.
        Assert.True(Count(img, riderChest, 5, c => c.b > c.r + 40 && c.b > c.g + 15) > 15, $"the rider's tunic at {riderChest}");
        Assert.True(Count(img, mountBody, 5, c => c.r > c.b + 40 && c.g > c.b + 20) > 15, $"the strider's coat at {mountBody}");
        Assert.True(Count(img, bird, 5, c => c.r > 190 && c.g > 120 && c.b < c.g - 50) > 8, $"the bird at {bird}");
        // Health bars under the names: the hero's and a townsman's, red where they are filled.
        Assert.True(Count(img, bar, 6, c => c.r > 150 && c.g < 90 && c.b < 90) > 20, $"the hero's health bar at {bar}");
        Assert.True(Count(img, npcBar, 6, c => c.r > 150 && c.g < 90 && c.b < 90) > 20, $"a townsman's health bar at {npcBar}");
    }

    [Fact]
    public void The_battle_board_lights_the_cell_the_scripts_hold()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test");
        var shot = Path.Combine(Shots(), "world_battle.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        int entered = -1, lit = -1;
        Vector2 litCell = default, otherCell = default, rim = default;
        Run(frame =>
        {
            if (entered < 0)
            {
                entered = frame;
                Assert.True(Lua().Call("EnterBattle"));
                return false;
            }
            if (lit < 0)
            {
                if (!InMap(1003) || Eval("require('game.world.battle').ready") is not true) return false;
                lit = frame;
                Assert.True(Lua().Call("HighlightCell", 4, 2));
                return false;
            }
            if (frame < lit + 3) return false;
            GameWindow.SaveScreenshot(shot);
            var field = (BattleField)Eval("require('game.world.battle').field")!;
            Vector3 World(int col, int row) => field.Node.TransformPoint(field.Hex2Pos(new Vector3(col - row / 2, 0, row)));
            litCell = OnScreen(World(4, 2));
            otherCell = OnScreen(World(3, 0));
            // Half way between two neighbouring cells lies their shared edge.
            rim = OnScreen((World(3, 0) + World(4, 0)) / 2);
            return true;
        }, 900);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The glow is white at its heart and gold round it.
        Assert.True(Count(img, litCell, 10, c => c.r > 200 && c.g > 160 && c.b < c.r - 50) > 100, $"the lit cell at {litCell}");
        Assert.True(Count(img, otherCell, 4, c => c.r > 170 && c.g > 160 && c.b > 140) > 60, $"a plain cell at {otherCell}");
        var edge = Pixel(img, rim);
        var inside = Pixel(img, otherCell);
        Assert.True(edge.r + edge.g + edge.b < inside.r + inside.g + inside.b - 90, $"the rim between cells at {rim}: {edge} against {inside}");
    }

    [Fact]
    public void The_mazes_mist_thickens_with_distance_and_lifts_back_in_town()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run ./test");
        var shot = Path.Combine(Shots(), "world_maze_mist.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        int entered = -1, maze = -1;
        Vector2 near = default, far = default;
        int effectsInMaze = 0;
        Camera? cam = null;
        Run(frame =>
        {
            if (entered < 0)
            {
                entered = frame;
                Assert.True(Lua().Call("EnterTown"));
                return false;
            }
            if (maze < 0)
            {
                if (!InMap(1001) || Eval("require('game.world.town').ready") is not true) return false;
                maze = frame;
                Lua().DoString("require('game.world').enterMaze()");
                return false;
            }
            if (maze < int.MaxValue)
            {
                if (!InMap(1002) || Eval("require('game.world.maze').ready") is not true) return false;
                if (frame < maze + 10) return false;
                GameWindow.SaveScreenshot(shot);
                cam = SceneObject.Find("MainCamera")!.GetComponent<Camera>()!;
                effectsInMaze = cam.Effects.Count;
                var player = ((MapWalker)Eval("require('game.world.maze').player")!).Node.Position;
                near = OnScreen(player + new Vector3(1.5f, 0, 0));
                // The floor of the room two rooms ahead, near the top of the view.
                far = OnScreen(player + new Vector3(0, 0, 30));
                maze = int.MaxValue;
                Assert.True(Lua().Call("EnterTown"));
                return false;
            }
            return InMap(1001) && Eval("require('game.world.town').ready") is true;
        }, 1500);

        Assert.Equal(1, effectsInMaze);
        // Back in town the fog is off and the camera keeps no depth for it.
        Assert.Empty(cam!.Effects);
        Assert.Equal(DepthTextureMode.None, cam.DepthTextureMode);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var mist = (r: 117, g: 128, b: 158);
        int Off((int r, int g, int b) c) => Math.Abs(c.r - mist.r) + Math.Abs(c.g - mist.g) + Math.Abs(c.b - mist.b);
        var a = Pixel(img, near);
        var b = Pixel(img, far);
        Assert.True(Off(b) < 40, $"far floor at {far}: {b}");
        Assert.True(Off(b) < Off(a) - 40, $"far floor {b} is mistier than the floor beside the hero {a}");
    }

    private static int Count(ImageResult img, Vector2 at, int radius, Func<(int r, int g, int b), bool> test)
    {
        int n = 0;
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
                if (test(Pixel(img, at + new Vector2(dx, dy)))) n++;
        return n;
    }

    private static (int r, int g, int b) Pixel(ImageResult img, Vector2 at)
    {
        int x = Math.Clamp((int)at.X, 0, img.Width - 1), y = Math.Clamp((int)at.Y, 0, img.Height - 1);
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}
