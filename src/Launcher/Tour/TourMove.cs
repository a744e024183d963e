using System.Numerics;
using Engine;

namespace Launcher.Tour;

/// <summary>One thing the tour does, over as many frames as it needs: wait, find something, touch, drag, type or press a key.</summary>
public abstract record TourMove
{
    /// <summary>Runs one frame of the move; true once it is done.</summary>
    internal abstract bool Step(TourContext tour);

    /// <summary>Waits so many seconds of unscaled time.</summary>
    public sealed record Wait(float Seconds) : TourMove
    {
        private float _until = -1;

        internal override bool Step(TourContext tour)
        {
            if (_until < 0) _until = tour.Now + Seconds;
            if (tour.Now < _until) return false;
            _until = -1;
            return true;
        }
    }

    /// <summary>Waits until something holds; after <paramref name="Timeout"/> seconds the step fails and goes on.</summary>
    public abstract record WaitUntil(float Timeout) : TourMove
    {
        private float _since = -1;

        private protected abstract bool Holds();

        /// <summary>What the failure names: what did not come.</summary>
        private protected abstract string Awaited { get; }

        internal override bool Step(TourContext tour)
        {
            if (_since < 0) _since = tour.Now;
            if (Holds())
            {
                _since = -1;
                return true;
            }
            if (tour.Now - _since < Timeout) return false;
            _since = -1;
            tour.Fail($"no {Awaited} after {Timeout} s");
            return true;
        }
    }

    /// <summary>Waits until the target is active in the scene (a first name found at any depth, then a path below it).</summary>
    public sealed record WaitFor(string Target, float Timeout = 20) : WaitUntil(Timeout)
    {
        private protected override bool Holds() => TourTarget.Find(Target) is { ActiveInHierarchy: true };

        private protected override string Awaited => Target;
    }

    /// <summary>Waits until the target's text holds <paramref name="Part"/>, such as a server's answer on a status line.</summary>
    public sealed record WaitForText(string Target, string Part, float Timeout = 20) : WaitUntil(Timeout)
    {
        private protected override bool Holds() =>
            TourTarget.Find(Target)?.GetComponent<Engine.UI.Text>() is { } text && text.text.Contains(Part, StringComparison.Ordinal);

        private protected override string Awaited => $"\"{Part}\" in {Target}";
    }

    /// <summary>A touch (a press and a release a few frames later) on the middle of a target, or on a point of the screen.</summary>
    public sealed record Tap(string? Target = null, Vector2 At = default) : TourMove
    {
        private int _frame;

        internal override bool Step(TourContext tour)
        {
            if (_frame == 0)
            {
                var p = Target == null ? At : TourTarget.ScreenCentre(Target);
                if (p == null)
                {
                    tour.Fail($"nothing to tap at {Target}");
                    return true;
                }
                tour.Pointer = p.Value;
                tour.NoteHits(p.Value);
            }
            // Down for two frames, then up: a person's tap.
            tour.Press(_frame < 2);
            if (++_frame < 3) return false;
            _frame = 0;
            return true;
        }
    }

    /// <summary>Presses on a target (or a point), moves by <paramref name="By"/> over <paramref name="Seconds"/>, and lets go.</summary>
    public sealed record Drag(string? Target, Vector2 By, float Seconds = 0.4f, Vector2 From = default) : TourMove
    {
        private float _start = -1;
        private Vector2 _origin;

        internal override bool Step(TourContext tour)
        {
            if (_start < 0)
            {
                var p = Target == null ? From : TourTarget.ScreenCentre(Target);
                if (p == null)
                {
                    tour.Fail($"nothing to drag at {Target}");
                    return true;
                }
                _origin = p.Value;
                _start = tour.Now;
                tour.Pointer = _origin;
                tour.Press(true);
                return false;
            }
            float k = Seconds <= 0 ? 1 : Math.Clamp((tour.Now - _start) / Seconds, 0, 1);
            tour.Pointer = _origin + By * k;
            if (k < 1)
            {
                tour.Press(true);
                return false;
            }
            tour.Press(false);
            _start = -1;
            return true;
        }
    }

    /// <summary>Types text into whatever has the focus.</summary>
    public sealed record TypeText(string Text) : TourMove
    {
        internal override bool Step(TourContext tour)
        {
            tour.Keys([], Text);
            return true;
        }
    }

    /// <summary>Presses a key for one frame.</summary>
    public sealed record Press(Key Key) : TourMove
    {
        private bool _down;

        internal override bool Step(TourContext tour)
        {
            if (!_down)
            {
                tour.Keys([Key], "");
                _down = true;
                return false;
            }
            _down = false;
            return true;
        }
    }

    /// <summary>A tap where a point of the world shows through the world camera ("MainCamera").</summary>
    public sealed record TapWorld(Vector3 Point) : TourMove
    {
        private Tap? _tap;

        internal override bool Step(TourContext tour)
        {
            if (_tap == null)
            {
                var camera = SceneObject.Find("MainCamera")?.GetComponent<Camera>();
                if (camera == null)
                {
                    tour.Fail("no world camera to tap through");
                    return true;
                }
                var s = camera.WorldToScreenPoint(Point);
                _tap = new Tap(At: new Vector2(s.X, s.Y));
            }
            if (!_tap.Step(tour)) return false;
            _tap = null;
            return true;
        }
    }

    /// <summary>A tap on the town map in the corner of the world's HUD, where it shows a map position.</summary>
    public sealed record TapMap(Vector3 MapPoint) : TourMove
    {
        private Tap? _tap;

        internal override bool Step(TourContext tour)
        {
            if (_tap == null)
            {
                var view = TourTarget.Find("WorldHud/MiniMap/View");
                if (view?.Rect == null)
                {
                    tour.Fail("no town map to tap");
                    return true;
                }
                var ui = Game.LuaHelper.MapToUi(view.Rect, MapPoint);
                _tap = new Tap(At: new Vector2(ui.X, ui.Y));
            }
            if (!_tap.Step(tour)) return false;
            _tap = null;
            return true;
        }
    }

    /// <summary>Waits until the world shows the map of that resource id (1001 the town, 1002 the maze, 1003 the battle).</summary>
    public sealed record WaitForMap(int ResId, float Timeout = 20) : WaitUntil(Timeout)
    {
        private protected override bool Holds() =>
            Game.MapManager.HasInstance && Game.MapManager.Instance.m_Map is { } map && !EngineObject.IsMissing(map) && map.m_ResId == ResId;

        private protected override string Awaited => $"map {ResId}";
    }

    /// <summary>A tap on a link of an emoji text: on the middle of the first rectangle of the link with that id.</summary>
    public sealed record TapLink(string Text, int LinkId) : TourMove
    {
        private Tap? _tap;

        internal override bool Step(TourContext tour)
        {
            if (_tap == null)
            {
                var p = TourTarget.LinkCentre(Text, LinkId);
                if (p == null)
                {
                    tour.Fail($"no link {LinkId} in {Text}");
                    return true;
                }
                _tap = new Tap(At: p.Value);
            }
            if (!_tap.Step(tour)) return false;
            _tap = null;
            return true;
        }
    }
}
