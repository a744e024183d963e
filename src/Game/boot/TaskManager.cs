using System.Collections;
using Engine;

namespace Game;

/// <summary>Runs routines for code that is not a component, on one owner component; each routine is wrapped in a <see cref="Task"/>.</summary>
public sealed class TaskManager
{
    private static TaskManager? s_instance;

    public static TaskManager Instance => s_instance ??= new TaskManager();

    private int m_seq = 1;
    internal readonly Dictionary<int, Task> m_dicTask = new();

    /// <summary>Sets the owner on which every task's routine runs.</summary>
    public void Init(Behaviour owner) => Task.s_behaviour = owner;

    /// <summary>Wraps the routine in a task under the next id, optionally starting it at once.</summary>
    public int Create(IEnumerator routine, bool autoStart)
    {
        if (EngineObject.IsMissing(Task.s_behaviour)) Log.Error("TaskManager.Create: no owner component set");
        int id = m_seq++;
        var task = new Task(routine, id);
        m_dicTask[id] = task;
        if (autoStart) task.Start();
        return id;
    }

    public void StopTask(int id)
    {
        if (m_dicTask.TryGetValue(id, out var task)) task.Stop();
    }

    public void RemoveTask(int id) => m_dicTask.Remove(id);

    public int Count => m_dicTask.Count;

    public bool Contains(int id) => m_dicTask.ContainsKey(id);

    /// <summary>A fresh runner, for tests and a full restart.</summary>
    internal static void Reset()
    {
        s_instance = null;
        Task.s_behaviour = null;
    }
}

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
                yield return null;
                continue;
            }
            if (m_routine.MoveNext()) yield return m_routine.Current;
            else m_bRunning = false;
        }
        TaskManager.Instance.RemoveTask(m_taskID);
    }
}
