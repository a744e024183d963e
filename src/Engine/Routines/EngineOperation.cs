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
