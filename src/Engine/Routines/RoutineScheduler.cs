/*
 * Start runs a routine to its first wait at once, and RunAll steps it again on passes where that
 * wait is over. Stopping only sets a flag on the routine, so list positions hold while a pass is
 * running. Compact drops the ended ones after the pass.
 */
using System.Collections;

namespace Engine;

/// <summary>Runs the routines of one frame loop once per frame, in start order.</summary>
internal sealed class RoutineScheduler
{
    private readonly FrameClock _clock;
    private readonly List<Routine> _routines = new();
    public RoutineScheduler(FrameClock clock) => _clock = clock;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error("Routine on {0} not started: its object is inactive or destroyed", owner.Name);
            r.IsStopped = true;
            return r;
        }
        // Listed before its first step, so a StopAll made from inside the body finds it.
        _routines.Add(r);
        r.Step(_clock);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsRunning) r.IsStopped = true;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Owner == owner && r.IsRunning) r.IsStopped = true;
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during the pass wait for the next frame.</summary>
    public void RunAll()
    {
        // Fixed before the loop: with three routines, one started during the pass lands at index 3
        // and is not reached.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.KeepWaiting(_clock)) continue;
            r.Step(_clock);
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        bool any = false;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) { any = true; continue; }
            // Slides running routines forward in order: for A, ended B, C, w ends at 2 and the one
            // leftover tail entry is cut.
            _routines[w++] = r;
        }
        if (!any) return;
        _routines.RemoveRange(w, _routines.Count - w);
    }
}
