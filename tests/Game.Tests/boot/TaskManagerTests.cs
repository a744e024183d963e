/*
 * Checks the task table: numbering, pausing, stopping and removal. Tasks run as routines on an
 * owner component, which Init must supply before a task can start, and they advance as the world
 * steps. The Counting routine notes its progress in a list, which shows how far a task came.
 */
using System.Collections;
using Engine;

namespace Game.Tests;

public class TaskManagerTests
{
    private sealed class Owner : Behaviour { }

    /// <summary>
    /// Adds one number per advance, so the list's length tells how often the routine ran.
    /// </summary>
    private static IEnumerator Counting(List<int> seen, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            seen.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void Ids_start_at_one_and_a_finished_task_leaves_the_table()
    {
        using var w = new GameWorld();
        var tm = TaskManager.Instance;
        tm.Init(new SceneObject("o").AddComponent<Owner>());
        var seen = new List<int>();
        // False creates the task without starting it: it gets an id and stays in the table but
        // adds nothing to the list.
        Assert.Equal(1, tm.Create(Counting(seen, 2), false));
        int running = tm.Create(Counting(seen, 2), true);
        Assert.Equal(2, running);
        Assert.Equal(3, tm.Create(Counting(seen, 1), false));
        w.Step(3);
        Assert.Equal([0, 1], seen);
        Assert.False(tm.Contains(running));
        Assert.True(tm.Contains(1));
        // Stopping or removing an unknown id must pass without an exception.
        tm.StopTask(42);
        tm.RemoveTask(42);
    }

    [Fact]
    public void A_paused_task_resumes_where_it_stopped_and_a_stopped_one_never_steps_again()
    {
        using var w = new GameWorld();
        var tm = TaskManager.Instance;
        tm.Init(new SceneObject("o").AddComponent<Owner>());
        var seen = new List<int>();
        int id = tm.Create(Counting(seen, 5), true);
        var task = tm.m_dicTask[id];
        w.Step();
        task.Pause();
        w.Step(3);
        // The three paused frames add nothing, and the next running frame goes on with 2.
        Assert.Equal([0, 1], seen);
        task.Unpause();
        w.Step();
        Assert.Equal([0, 1, 2], seen);
        tm.StopTask(id);
        w.Step(3);
        Assert.Equal([0, 1, 2], seen);
        Assert.False(tm.Contains(id));
    }

    [Fact]
    public void Creating_a_task_without_an_owner_logs_an_error()
    {
        using var w = new GameWorld();
        TaskManager.Instance.Create(Counting(new List<int>(), 1), true);
        Assert.Contains(w.Logs, l => l.type == LogType.Error && l.text.Contains("no owner"));
    }
}
