/*
 * Wraps an inner routine in one of its own, which the shared owner component runs. Start launches
 * the wrapper; Stop, Pause and Unpause only set flags, which the wrapper reads the next time it is
 * resumed.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>A routine that can be paused and stopped and leaves its manager when it ends.</summary>
public sealed class Task
{
    internal static Behaviour? s_behaviour;

    private readonly IEnumerator m_routine;
    private bool m_bRunning;
    private bool m_bPaused;
    private readonly int m_taskID;

    internal Task(IEnumerator routine, int id)
    {
        m_routine = routine;
        m_taskID = id;
    }

    public bool Running => m_bRunning;
    public bool Paused => m_bPaused;
    public int TaskId => m_taskID;

    public void Start()
    {
        m_bRunning = true;
        if (EngineObject.IsMissing(s_behaviour))
        {
            Log.Error("Task {0} cannot start: no owner component", m_taskID);
            return;
        }
        s_behaviour!.StartRoutine(Wrapper());
    }

    public void Stop() => m_bRunning = false;
    public void Pause() => m_bPaused = true;
    public void Unpause() => m_bPaused = false;

    private IEnumerator Wrapper()
    {
        while (m_bRunning)
        {
            if (m_bPaused)
            {
                // Yields without advancing the inner routine, so it later continues where it
                // stood; Stop still ends a paused task, since the loop condition is checked again.
                yield return null;
                continue;
            }
            if (m_routine.MoveNext()) yield return m_routine.Current;
            else m_bRunning = false;
        }
        // Reached both when the inner routine runs out and after Stop.
        TaskManager.Instance.RemoveTask(m_taskID);
    }
}
