namespace Game;

/// <summary>A stack of spare objects with a factory for new ones and a reset run when one comes back.</summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Stack<T> _spares = new();
    private readonly Func<T> _factory;
    private readonly Action<T>? _reset;

    public ObjectPool(Func<T> factory, Action<T>? reset = null)
    {
        _factory = factory;
        _reset = reset;
    }

    public int Count => _spares.Count;

    /// <summary>A spare object, or a new one from the factory.</summary>
    public T New() => _spares.Count > 0 ? _spares.Pop() : _factory();

    /// <summary>Resets the object and keeps it for the next <see cref="New"/>.</summary>
    public void Store(T obj)
    {
        _reset?.Invoke(obj);
        _spares.Push(obj);
    }

    public void Clear() => _spares.Clear();
}
