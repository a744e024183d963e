/*
 * Filters behaviours by the callbacks they override into four lists, so a frame pass visits only
 * those with something to run. FrameLoop.Step calls RunUpdates and later RunLateUpdates; pause and
 * quit arrive through FrameLoop too. Each pass has the same three steps: merge waiting additions,
 * walk the slots, then compact. Between merge and compact the slots never move, so callbacks may
 * register or unregister behaviours during the walk. First starts go through a separate queue,
 * emptied just before the updates.
 */
namespace Engine;

/// <summary>Keeps the behaviours of a frame loop in creation order and runs their per-frame callbacks.</summary>
internal sealed class BehaviourRegistry
{
    private readonly CallbackList _update = new();
    private readonly CallbackList _lateUpdate = new();
    private readonly CallbackList _pause = new();
    private readonly CallbackList _quit = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startBatch = new();

    public int Count { get; private set; }

    /// <summary>
    /// Overrides must have the same value here and in Unregister, or an entry would stay behind in
    /// a list. Count rises even for a behaviour that overrides none of the four.
    /// </summary>
    public void Register(Behaviour b)
    {
        Count++;
        if ((b.Overrides & Behaviour.Callbacks.Update) != 0) _update.Add(b);
        if ((b.Overrides & Behaviour.Callbacks.LateUpdate) != 0) _lateUpdate.Add(b);
        if ((b.Overrides & Behaviour.Callbacks.Pause) != 0) _pause.Add(b);
        if ((b.Overrides & Behaviour.Callbacks.Quit) != 0) _quit.Add(b);
    }

    /// <summary>
    /// The start queue is left alone; RunStarts drops destroyed behaviours when it reaches them.
    /// </summary>
    public void Unregister(Behaviour b)
    {
        Count--;
        if ((b.Overrides & Behaviour.Callbacks.Update) != 0) _update.Remove(b);
        if ((b.Overrides & Behaviour.Callbacks.LateUpdate) != 0) _lateUpdate.Remove(b);
        if ((b.Overrides & Behaviour.Callbacks.Pause) != 0) _pause.Remove(b);
        if ((b.Overrides & Behaviour.Callbacks.Quit) != 0) _quit.Remove(b);
    }

    public void QueueStart(Behaviour b)
    {
        b.InStartQueue = true;
        _startQueue.Add(b);
    }

    /// <summary>Start callbacks of the behaviours enabled before this frame, then their updates.</summary>
    public void RunUpdates()
    {
        RunStarts();
        // Merging after the starts lets in behaviours that a start callback registered, but the
        // Started test in RunEach passes over them until their own start has run.
        _update.Merge();
        RunEach(_update, late: false);
        _update.Compact();
    }

    public void RunLateUpdates()
    {
        _lateUpdate.Merge();
        RunEach(_lateUpdate, late: true);
        _lateUpdate.Compact();
    }

    // One guarded region for the whole pass keeps the per-call cost to a plain virtual call;
    // a throwing callback is logged and the pass goes on with the next behaviour.
    private static void RunEach(CallbackList list, bool late)
    {
        var items = list.Items;
        int n = list.CountWithHoles;
        // The index lives outside the try so that it survives an exception: a throw at slot 3 is
        // logged, i becomes 4, and the outer loop re-enters the try there.
        int i = 0;
        while (i < n)
        {
            try
            {
                if (late)
                {
                    for (; i < n; i++)
                    {
                        var b = items[i];
                        if (b != null && b.Live && b.Started) b.CallLateUpdate();
                    }
                }
                else
                {
                    for (; i < n; i++)
                    {
                        var b = items[i];
                        if (b != null && b.Live && b.Started) b.CallUpdate();
                    }
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
                i++;
            }
        }
    }

    public void RunPause(bool paused)
    {
        _pause.Merge();
        for (int i = 0; i < _pause.CountWithHoles; i++)
        {
            var b = _pause.Items[i];
            // Unlike the update passes, this does not test Live or Started, only destruction.
            if (b != null && !b.IsDestroyed) b.RunPause(paused);
        }
        _pause.Compact();
    }

    public void RunQuit()
    {
        _quit.Merge();
        for (int i = 0; i < _quit.CountWithHoles; i++)
        {
            var b = _quit.Items[i];
            if (b != null && !b.IsDestroyed) b.RunQuit();
        }
        _quit.Compact();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Behaviours enabled by a start callback wait for the next frame, like those added during updates.
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var b in _startBatch)
        {
            // Cleared before the start runs, because from here on the behaviour is no longer
            // queued and may be queued again.
            b.InStartQueue = false;
            if (b.IsDestroyed || b.Started) continue;
            // One disabled before its start is queued again when it is next enabled.
            if (b.Live) b.RunStart();
        }
        _startBatch.Clear();
    }

    /// <summary>A list that tolerates removal and addition while it is being walked.</summary>
    private sealed class CallbackList
    {
        private Behaviour?[] _items = new Behaviour?[64];
        private readonly List<Behaviour> _pending = new();
        private readonly Dictionary<Behaviour, int> _index = new(ReferenceEqualityComparer.Instance);
        private int _holes;

        public Behaviour?[] Items => _items;
        public int CountWithHoles { get; private set; }

        public void Add(Behaviour b) => _pending.Add(b);

        public void Remove(Behaviour b)
        {
            // A merged entry has an index and becomes a null hole, keeping later slots in place;
            // one still pending has no index and is simply dropped.
            if (_index.Remove(b, out int i))
            {
                _items[i] = null;
                _holes++;
            }
            else
            {
                _pending.Remove(b);
            }
        }

        public void Merge()
        {
            if (_pending.Count == 0) return;
            // Holes count as used, since additions go after them. With 60 slots used, 10 additions
            // grow 64 to 128, while 100 grow it to 160.
            if (CountWithHoles + _pending.Count > _items.Length)
                Array.Resize(ref _items, Math.Max(_items.Length * 2, CountWithHoles + _pending.Count));
            foreach (var b in _pending)
            {
                _index[b] = CountWithHoles;
                _items[CountWithHoles++] = b;
            }
            _pending.Clear();
        }

        /// <summary>
        /// Slides entries down in order and rewrites their indices: A, null, C, null, E becomes A,
        /// C, E with C at 1 and E at 2. It must not run during a walk, which would then skip
        /// entries.
        /// </summary>
        public void Compact()
        {
            if (_holes == 0) return;
            int w = 0;
            for (int r = 0; r < CountWithHoles; r++)
            {
                var b = _items[r];
                if (b == null) continue;
                _items[w] = b;
                _index[b] = w;
                w++;
            }
            // Clears the leftover tail so the array does not keep removed behaviours reachable.
            Array.Clear(_items, w, CountWithHoles - w);
            CountWithHoles = w;
            _holes = 0;
        }
    }
}
