using System.Numerics;
using Engine;
using Engine.UI;
using Game;

namespace Launcher;

/// <summary>
/// In runs nobody watches, walks the world once the character screen has been shown: the start button into the
/// town, the notice board to the battle and back, a tap on the ground, the joystick, the tunnel and the portal from
/// the town map, into the maze for a walk through three rooms, and the way back. It touches the screen as a player would (fingers on a phone, the mouse
/// elsewhere), pausing between steps so each shows in the screenshots.
/// </summary>
public sealed class WorldVisitor : IFrameSystem
{
    private readonly Func<bool> _ready;
    private readonly List<Step> _steps;
    private int _step;
    // When the current step's condition first held; its pause counts from there.
    private float _since = -1;
    private Gesture? _gesture;
    private Vector2? _lifted;

    private sealed record Step(string Name, float Wait, Func<bool> Can, Action Act);

    /// <summary>One press-move-release of finger 0 (or the mouse) over frames, in screen pixels.</summary>
    private sealed class Gesture(Vector2 from, Vector2 to, int frames)
    {
        public int Frame;
        public Vector2 At => Vector2.Lerp(from, to, frames <= 1 ? 1 : Math.Min(1, Frame / (float)(frames - 1)));
        public bool Last => Frame >= frames;
    }

    public WorldVisitor(Func<bool> ready)
    {
        _ready = ready;
        _steps =
        [
            new("closing the character screen", 2, () => true, () => Press("CharacterView/TopBar/Close")),
            new("the start button", 1, () => Find("LoginView/StartBtn") != null, () => Press("LoginView/StartBtn")),
            // A first start's tutorial holds every touch but the bag button's until the bag has opened once.
            new("the tutorial's bag", 2, () => InMap(Town), () => { if (Showing("GuideView")) Press("HomeView/SafeArea/BagBtn"); }),
            new("closing the bag", 1, () => true, () => Press("BagView/Window/Close")),
            new("the notice board", 3, () => InMap(Town), () => TapWorld(new Vector3(36, 1.2f, 15))),
            new("the battle", 0, () => InMap(Battle), () => { }),
            new("a tap on the ground", 3, () => InMap(Town), () => TapWorld(new Vector3(36, 0, 20))),
            new("the joystick", 3, () => InMap(Town), () => DragStick(new Vector2(0.6f, 1f), 45)),
            new("the tunnel, from the town map", 2, () => InMap(Town), () => TapMap(new Vector3(50, 0, 32))),
            new("inside the tunnel", 0, () => InMap(Town) && MapPipeMgr.instance is { m_InPipe: true }, () => { }),
            new("the portal, from the town map", 2, () => InMap(Town), () => TapMap(new Vector3(6, 0, 19))),
            new("a walk in the maze", 3, () => InMap(Maze), () => TapWorld(new Vector3(14, 0, 6))),
            new("the next room", 3, () => InMap(Maze), () => TapWorld(new Vector3(22, 0, 7))),
            new("a room further", 3, () => InMap(Maze), () => TapWorld(new Vector3(22, 0, 19))),
            new("the way back", 4, () => InMap(Maze), () => Press("WorldHud/Back")),
        ];
    }

    private const int Town = 1001, Maze = 1002, Battle = 1003;

    private static bool InMap(int resId) => MapManager.HasInstance && MapManager.Instance.m_Map is { } map && !EngineObject.IsMissing(map) && map.m_ResId == resId;

    public void RunFrame(FrameLoop loop)
    {
        if (_gesture != null)
        {
            Touch(loop, _gesture);
            return;
        }
        // Without a window nobody refreshes the mouse: the frame after a release lets it rest.
        if (_lifted is { } rest && !loop.Device.IsMobile)
        {
            loop.Input.SetMouse(rest, false);
            _lifted = null;
        }
        if (_step >= _steps.Count || !_ready()) return;
        float now = loop.Time.UnscaledTime;
        if (!_steps[_step].Can())
        {
            _since = -1;
            return;
        }
        if (_since < 0) _since = now;
        if (now < _since + _steps[_step].Wait) return;
        Log.Info("unattended run: " + _steps[_step].Name);
        _steps[_step].Act();
        _step++;
        _since = -1;
    }

    private static Button? Find(string path)
    {
        var root = SceneObject.Find("UIRoot");
        var obj = root?.Node.Find(path)?.SceneObject;
        return obj is { ActiveInHierarchy: true } ? obj.GetComponent<Button>() : null;
    }

    private static bool Showing(string path) => SceneObject.Find("UIRoot")?.Node.Find(path)?.SceneObject is { ActiveInHierarchy: true };

    // Presses the first of the buttons that shows.
    private static void Press(params string[] paths)
    {
        foreach (var path in paths)
        {
            var button = Find(path);
            if (button == null) continue;
            button.onClick.Invoke();
            return;
        }
    }

    private void TapWorld(Vector3 point)
    {
        var camera = SceneObject.Find("MainCamera")?.GetComponent<Camera>();
        if (camera == null) return;
        var s = camera.WorldToScreenPoint(point);
        _gesture = new Gesture(new Vector2(s.X, s.Y), new Vector2(s.X, s.Y), 2);
    }

    // A tap on the town map in the corner, where it shows the map position.
    private void TapMap(Vector3 mapPoint)
    {
        var view = SceneObject.Find("UIRoot")?.Node.Find("WorldHud/MiniMap/View")?.SceneObject.Rect;
        if (view == null) return;
        var ui = LuaHelper.MapToUi(view, mapPoint);
        _gesture = new Gesture(new Vector2(ui.X, ui.Y), new Vector2(ui.X, ui.Y), 2);
    }

    private void DragStick(Vector2 direction, int frames)
    {
        var stick = SceneObject.Find("UIRoot")?.Node.Find("WorldHud/Joystick")?.SceneObject.Rect;
        if (stick == null) return;
        Span<Vector3> c = stackalloc Vector3[4];
        stick.GetWorldCorners(c);
        var centre = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        float r = (c[2].X - c[0].X) / 2;
        _gesture = new Gesture(centre, centre + Vector2.Normalize(direction) * r * 0.8f, frames);
    }

    private void Touch(FrameLoop loop, Gesture g)
    {
        var input = loop.Input;
        var at = g.At;
        bool last = g.Last;
        if (loop.Device.IsMobile)
        {
            var phase = g.Frame == 0 ? TouchPhase.Began : last ? TouchPhase.Ended : TouchPhase.Moved;
            input.SetTouches([new Touch { fingerId = 0, position = at, phase = phase }]);
        }
        else
        {
            // The window sets the real mouse first; a release is a press and a lift in one frame.
            if (last) input.SetMouse(at, true);
            input.SetMouse(at, !last);
        }
        g.Frame++;
        if (!last) return;
        _gesture = null;
        _lifted = at;
    }
}
