using System.Numerics;
using Engine;

namespace Launcher.Tour;

/// <summary>What a move sees of the tour: the time, and the pointer and keys it feeds into the engine's input.</summary>
public sealed class TourContext
{
    private readonly FrameLoop _loop;
    private bool _pressed, _wasPressed;
    private readonly List<Key> _keys = new();
    private string _typed = "";

    internal TourContext(FrameLoop loop) => _loop = loop;

    public float Now => _loop.Time.UnscaledTime;

    /// <summary>Where the finger (or the mouse) is, in screen pixels with y from the bottom.</summary>
    public Vector2 Pointer { get; set; }

    public void Press(bool down) => _pressed = down;

    public void Keys(IEnumerable<Key> held, string typed)
    {
        _keys.Clear();
        _keys.AddRange(held);
        _typed = typed;
    }

    /// <summary>The failures of steps so far.</summary>
    public List<string> Failures { get; } = new();

    internal string Step { get; set; } = "";
    internal bool Optional { get; set; }

    public void Fail(string why)
    {
        Failures.Add(Step + ": " + why);
        if (Optional) Log.Info("tour: {0}: {1}", Step, why);
        else Log.Error("tour: {0}: {1}", Step, why);
    }

    private readonly List<Engine.UI.RaycastResult> _hits = new();

    /// <summary>Logs what lies under a point, topmost first, so a tap that misses can be told from the log.</summary>
    public void NoteHits(Vector2 at)
    {
        var events = _loop.GetSystem<Engine.UI.EventSystem>();
        if (events == null) return;
        events.RaycastAll(at, _hits);
        var names = string.Join(", ", _hits.Take(4).Select(h => h.gameObject?.Name));
        Log.Info("tour: {0}: tap at ({1:F0}, {2:F0}) on {3}", Step, at.X, at.Y, names.Length == 0 ? "nothing" : names);
    }

    /// <summary>Feeds this frame's touch (on a phone) or mouse, and keys, into the input, as the window would.</summary>
    internal void Apply()
    {
        var input = _loop.Input;
        input.SetMouse(Pointer, _pressed);
        if (_loop.Device.IsMobile)
        {
            Span<Touch> touches = [new Touch { fingerId = 0, position = Pointer, phase = _pressed && !_wasPressed ? TouchPhase.Began : _pressed ? TouchPhase.Moved : TouchPhase.Ended }];
            input.SetTouches(_pressed || _wasPressed ? touches : []);
        }
        input.SetKeys(_keys, _typed);
        _keys.Clear();
        _typed = "";
        _wasPressed = _pressed;
    }
}
