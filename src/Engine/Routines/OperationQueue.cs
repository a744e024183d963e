/*
 * Add collects operations and PollAll polls a copy of that list, so one started during a poll is
 * first polled on the next pass.
 */
namespace Engine;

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
            // Leaves the pending list before Finish runs the completion handlers, so Count no
            // longer includes it there.
            _pending.Remove(op);
            op.Finish();
        }
        _batch.Clear();
    }
}
