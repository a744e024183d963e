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
    static TaskManager() => ProcessState.OnReset(Reset);

    private static void Reset()
    {
        s_instance = null;
        Task.s_behaviour = null;
    }
}
