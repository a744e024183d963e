namespace Engine.Tweening;

/// <summary>
/// Advances every running tween of one frame loop once per frame, in the animation phase, by the frame's game time.
/// Tweens made during the pass start on the next frame; finished and killed ones leave the list at its end.
/// </summary>
public sealed class TweenRunner : IFrameSystem
{
    private readonly List<Tween> _tweens = new();

    /// <summary>The current frame loop's runner, added to its frame the first time it is asked for.</summary>
    public static TweenRunner ForCurrentLoop()
    {
        var p = FrameLoop.Current;
        var r = p.GetSystem<TweenRunner>();
        if (r == null)
        {
            r = new TweenRunner();
            p.AddSystem(FramePhase.Animation, r);
        }
        return r;
    }

    /// <summary>Tweens that run on their own (not inside a sequence) and have neither finished nor been killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        if (!Log.IsMainThread) throw new InvalidOperationException("tweens are made on the main thread");
        _tweens.Add(tween);
    }

    public void RunFrame(FrameLoop loop)
    {
        float dt = loop.Time.DeltaTime;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent != null) continue;
            try { t.Advance(dt); }
            catch (Exception e)
            {
                // A getter or setter that throws would throw every frame; the tween stops after the first report.
                Log.Exception(e);
                t.Abort();
            }
        }
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Parent == null) _tweens[kept++] = t;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    internal int KillTarget(object target)
    {
        int n = 0;
        foreach (var t in _tweens)
        {
            if (t.IsActive && t.Parent == null && ReferenceEquals(t.Target, target))
            {
                t.Abort();
                n++;
            }
        }
        return n;
    }
}
