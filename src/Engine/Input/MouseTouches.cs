using System.Numerics;

namespace Engine;

/// <summary>
/// Makes touches from a mouse, frame by frame, as a phone would report them: the left button is finger 0 (began,
/// moved or stationary while held, ended on release), and while a chord key is held with the button a second finger
/// 1 stands mirrored through the screen centre, so a drag pinches. A finger that the chord or a lost focus takes
/// away is cancelled. Deltas are the move since the last frame.
/// </summary>
public sealed class MouseTouches
{
    private readonly Touch[] _touches = new Touch[2];
    private int _count;
    private bool _down0, _down1;
    private Vector2 _last0, _last1;

    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, _count);

    /// <summary>Advances one frame and returns this frame's touches (empty when no finger is on the screen or just left it).</summary>
    public ReadOnlySpan<Touch> Update(Vector2 mouse, bool held, bool chord, Vector2 screenSize, bool focused = true)
    {
        _count = 0;
        if (!focused)
        {
            if (_down0) Put(0, _last0, Vector2.Zero, TouchPhase.Canceled);
            if (_down1) Put(1, _last1, Vector2.Zero, TouchPhase.Canceled);
            _down0 = _down1 = false;
            return Touches;
        }
        if (held) Put(0, mouse, _down0 ? mouse - _last0 : Vector2.Zero, !_down0 ? TouchPhase.Began : mouse != _last0 ? TouchPhase.Moved : TouchPhase.Stationary);
        else if (_down0) Put(0, mouse, mouse - _last0, TouchPhase.Ended);

        var mirrored = screenSize - mouse;
        bool second = held && chord;
        if (second) Put(1, mirrored, _down1 ? mirrored - _last1 : Vector2.Zero, !_down1 ? TouchPhase.Began : mirrored != _last1 ? TouchPhase.Moved : TouchPhase.Stationary);
        else if (_down1) Put(1, _last1, Vector2.Zero, held ? TouchPhase.Canceled : TouchPhase.Ended);

        _down0 = held;
        _down1 = second;
        _last0 = mouse;
        if (second) _last1 = mirrored;
        return Touches;
    }

    private void Put(int finger, Vector2 position, Vector2 delta, TouchPhase phase) =>
        _touches[_count++] = new Touch { fingerId = finger, position = position, deltaPosition = delta, phase = phase };
}
