namespace Engine.UI;

/// <summary>
/// Listeners in the order they were added; a listener may remove itself (or others) while it runs, and listeners
/// added during a call wait for the next one.
/// </summary>
public sealed class ListenerList<T> where T : Delegate
{
    private readonly List<T?> _listeners = new();
    private int _calling;
    private bool _removedDuringCall;

    public int Count => _listeners.Count(l => l != null);

    public void Add(T listener) => _listeners.Add(listener);

    public void Remove(T listener)
    {
        int i = _listeners.FindIndex(l => l != null && Same(l, listener));
        if (i < 0) return;
        if (_calling > 0) { _listeners[i] = null; _removedDuringCall = true; }
        else _listeners.RemoveAt(i);
    }

    // The same method on targets that count as equal: a script function handed over again is a new delegate whose
    // target equals the first one's.
    private static bool Same(T a, T b) => a.Equals(b) || (a.Method == b.Method && a.Target != null && a.Target.Equals(b.Target));

    public void Clear()
    {
        if (_calling == 0) { _listeners.Clear(); return; }
        for (int i = 0; i < _listeners.Count; i++) _listeners[i] = null;
        _removedDuringCall = true;
    }

    /// <summary>Calls every listener present when the call began; one that throws is logged and the rest still run.</summary>
    public void Invoke<TArg>(TArg arg, Action<T, TArg> call)
    {
        _calling++;
        try
        {
            int n = _listeners.Count;
            for (int i = 0; i < n; i++)
            {
                var l = _listeners[i];
                if (l == null) continue;
                try { call(l, arg); }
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
