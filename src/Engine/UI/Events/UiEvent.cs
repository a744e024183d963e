namespace Engine.UI;

/// <summary>An event of a control without a value (a button's click).</summary>
public sealed class UiEvent
{
    private readonly ListenerList<Action> _listeners = new();

    /// <summary>The number of listeners.</summary>
    public int Count => _listeners.Count;
    /// <summary>Adds a listener, called after those added before it; one added during a call waits for the next.</summary>
    public void AddListener(Action a) => _listeners.Add(a);
    /// <summary>Removes a listener added before; a script function is found by the function it wraps, however often it was handed over.</summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    /// <summary>Removes every listener; during a call, the ones not yet called are skipped.</summary>
    public void RemoveAllListeners() => _listeners.Clear();
    /// <summary>Calls every listener present when the call begins; one that fails is logged and the rest still run.</summary>
    public void Invoke() => _listeners.Invoke(0, static (l, _) => l());
}

/// <summary>An event of a control that carries a value (a toggle's state, a slider's value).</summary>
public class UiEvent<T>
{
    private readonly ListenerList<Action<T>> _listeners = new();

    /// <summary>The number of listeners.</summary>
    public int Count => _listeners.Count;
    /// <summary>Adds a listener, called with the value after those added before it; one added during a call waits for the next.</summary>
    public void AddListener(Action<T> a) => _listeners.Add(a);
    /// <summary>Removes a listener added before; a script function is found by the function it wraps, however often it was handed over.</summary>
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    /// <summary>Removes every listener; during a call, the ones not yet called are skipped.</summary>
    public void RemoveAllListeners() => _listeners.Clear();
    /// <summary>Calls every listener present when the call begins with the value; one that fails is logged and the rest still run.</summary>
    public void Invoke(T value) => _listeners.Invoke(value, static (l, v) => l(v));
}
