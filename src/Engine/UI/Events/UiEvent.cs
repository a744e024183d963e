namespace Engine.UI;

/// <summary>
/// A list of listeners that controls call; a listener may remove itself (or others) while it runs, and
/// listeners added during a call wait for the next one.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private int _calling;
    private bool _removedDuringCall;

    public int Count => _listeners.Count(l => l != null);

    public void AddListener(Action a) => _listeners.Add(a);

    public void RemoveListener(Action a)
    {
        int i = _listeners.IndexOf(a);
        if (i < 0) return;
        if (_calling > 0) { _listeners[i] = null!; _removedDuringCall = true; }
        else _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners()
    {
        if (_calling > 0) { for (int i = 0; i < _listeners.Count; i++) _listeners[i] = null!; _removedDuringCall = true; }
        else _listeners.Clear();
    }

    public void Invoke()
    {
        _calling++;
        try
        {
            int n = _listeners.Count;
            for (int i = 0; i < n; i++)
            {
                var l = _listeners[i];
                if (l == null) continue;
                try { l(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            if (--_calling == 0 && _removedDuringCall)
            {
                _listeners.RemoveAll(static l => l == null);
                _removedDuringCall = false;
            }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> whose listeners take a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private int _calling;
    private bool _removedDuringCall;

    public int Count => _listeners.Count(l => l != null);

    public void AddListener(Action<T> a) => _listeners.Add(a);

    public void RemoveListener(Action<T> a)
    {
        int i = _listeners.IndexOf(a);
        if (i < 0) return;
        if (_calling > 0) { _listeners[i] = null!; _removedDuringCall = true; }
        else _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners()
    {
        if (_calling > 0) { for (int i = 0; i < _listeners.Count; i++) _listeners[i] = null!; _removedDuringCall = true; }
        else _listeners.Clear();
    }

    public void Invoke(T value)
    {
        _calling++;
        try
        {
            int n = _listeners.Count;
            for (int i = 0; i < n; i++)
            {
                var l = _listeners[i];
                if (l == null) continue;
                try { l(value); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            if (--_calling == 0 && _removedDuringCall)
            {
                _listeners.RemoveAll(static l => l == null);
                _removedDuringCall = false;
            }
        }
    }
}
