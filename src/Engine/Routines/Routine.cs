using System.Collections;

namespace Engine;

/// <summary>A frame-driven routine running on a behaviour: it resumes on a later frame after each wait.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal object? Waiting;
    internal int WaitStartFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the body has run to its end.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>True once stopped from outside; a stopped routine never resumes.</summary>
    public bool IsStopped { get; internal set; }

    public bool IsRunning => !IsFinished && !IsStopped;

    /// <summary>Advances until the next wait. Nested routines run inside the same step and end before the outer resumes.</summary>
    internal void Step(FrameClock clock)
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish();
                return;
            }
            // A routine stopped from inside itself finishes the step it is in, then goes no further.
            if (IsStopped) return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            Waiting = yielded;
            WaitStartFrame = clock.FrameCount;
            if (yielded is Wait w) w.Begin(clock);
            return;
        }
        Finish();
    }

    private void Finish()
    {
        IsFinished = true;
        _stack.Clear();
        Waiting = null;
    }

    /// <summary>Whether the current wait still holds this frame.</summary>
    internal bool KeepWaiting(FrameClock clock)
    {
        switch (Waiting)
        {
            case null:
                return clock.FrameCount <= WaitStartFrame;
            case Wait w:
                return clock.FrameCount <= WaitStartFrame || w.KeepWaiting(clock);
            case EngineOperation op:
                return !op.IsDone;
            case Routine r:
                return r.IsRunning;
            default:
                // Any other value waits one frame, like a bare yield.
                return clock.FrameCount <= WaitStartFrame;
        }
    }
}
