namespace Engine;

/// <summary>Work that finishes on a later frame (a load, a web request); routines can wait for it.</summary>
public abstract class EngineOperation
{
    private Action<EngineOperation>? _completed;

    public bool IsDone { get; private set; }

    public virtual float Progress => IsDone ? 1f : 0f;

    /// <summary>Runs on the main thread when the operation finishes; at once if it has already finished.</summary>
    public event Action<EngineOperation> Completed
    {
        add
        {
            if (IsDone) { value(this); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        try { handlers(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>An operation the player polls once per frame until it reports itself done.</summary>
public abstract class PolledOperation : EngineOperation
{
    protected PolledOperation() => Player.Current.Operations.Add(this);

    /// <summary>Called once per frame on the main thread; returns true when the operation has finished.</summary>
    protected internal abstract bool Poll();

    internal void Finish() => Complete();
}

/// <summary>Polls pending operations in the order they were started.</summary>
internal sealed class OperationQueue
{
    private readonly List<PolledOperation> _pending = new();
    private readonly List<PolledOperation> _batch = new();

    public int Count => _pending.Count;

    public void Add(PolledOperation op) => _pending.Add(op);

    public void PollAll()
    {
        if (_pending.Count == 0) return;
        _batch.AddRange(_pending);
        foreach (var op in _batch)
        {
            bool done;
            try { done = op.Poll(); }
            catch (Exception e) { Log.Exception(e); done = true; }
            if (!done) continue;
            _pending.Remove(op);
            op.Finish();
        }
        _batch.Clear();
    }
}
