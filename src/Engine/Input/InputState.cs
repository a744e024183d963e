using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions are in screen pixels with y from the bottom.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

public enum Key { None, Left, Right, Up, Down, W, A, S, D, Escape, Enter, Backspace, Tab, Space, Delete, Home, End, LeftShift, LeftControl, F12 }

/// <summary>Input of the current frame: mouse, touches, keys and typed text, filled by the backend before updates.</summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly HashSet<Key> _now = new();

    public Vector2 MousePosition { get; private set; }
    public bool MouseHeld { get; private set; }
    public bool MouseDown { get; private set; }
    public bool MouseUp { get; private set; }
    public float ScrollWheel { get; private set; }
    /// <summary>Characters typed this frame, for input fields.</summary>
    public string TypedText { get; private set; } = "";

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _pressed.Contains(k);
    public bool GetKeyUp(Key k) => _released.Contains(k);

    /// <summary>The scroll axis by its conventional name; other axes read 0.</summary>
    public float GetAxis(string name) => name == "Mouse ScrollWheel" ? ScrollWheel : 0f;

    /// <summary>Backends and tests set the frame's input here.</summary>
    public void SetMouse(Vector2 position, bool held, float scroll = 0)
    {
        MouseDown = held && !MouseHeld;
        MouseUp = !held && MouseHeld;
        MouseHeld = held;
        MousePosition = position;
        ScrollWheel = scroll;
    }

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches) _touches.Add(t);
    }

    public void SetKeys(IEnumerable<Key> held, string typed = "")
    {
        _pressed.Clear();
        _released.Clear();
        // Reused sets and an indexed loop over a list: a backend calls this every frame without making garbage.
        var now = _now;
        now.Clear();
        if (held is List<Key> list)
            for (int i = 0; i < list.Count; i++) now.Add(list[i]);
        else
            foreach (var k in held) now.Add(k);
        foreach (var k in now) if (!_held.Contains(k)) _pressed.Add(k);
        foreach (var k in _held) if (!now.Contains(k)) _released.Add(k);
        _held.Clear();
        _held.UnionWith(now);
        TypedText = typed;
    }
}
