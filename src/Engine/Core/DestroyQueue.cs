namespace Engine;

/// <summary>Objects whose destruction was asked for this frame; they go at its end.</summary>
internal sealed class DestroyQueue
{
    private readonly List<EngineObject> _queue = new();
    private readonly List<EngineObject> _batch = new();

    public void Enqueue(EngineObject o) => _queue.Add(o);

    public void Flush()
    {
        // Destroyed callbacks may destroy more; those go in the same frame.
        while (_queue.Count > 0)
        {
            _batch.AddRange(_queue);
            _queue.Clear();
            foreach (var o in _batch)
            {
                try { o.DestroyNow(); }
                catch (Exception e) { Log.Exception(e); }
            }
            _batch.Clear();
        }
    }
}
