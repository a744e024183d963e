/*
 * Tests how routines, written as iterators, are started, suspended, resumed and stopped by the
 * component that hosts them. StartRoutine runs the body at once up to its first yield, and each
 * world step then checks whether the wait is over. Most tests run the small Waiting body and read
 * its progress from a log list: "before" is written at the start and "after" on resuming. Stopping
 * is tested from outside, from within the routine and through deactivating the object.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// StartRoutine is called on a component, so the tests need one that does nothing of its own.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>An operation the test finishes by hand.</summary>
    private sealed class ManualOperation : PolledOperation
    {
        public bool Ready;
        /// <summary>
        /// Polled until it returns true, so the test decides in which frame the operation
        /// completes.
        /// </summary>
        protected internal override bool Poll() => Ready;
    }

    /// <summary>
    /// The wait object is yielded as it is, so one body serves every kind of wait, and null stands
    /// for waiting one frame.
    /// </summary>
    private static IEnumerator Waiting(object? wait, List<string> log)
    {
        log.Add("before");
        yield return wait;
        log.Add("after");
    }

    /// <summary>
    /// With steps of 0.1 s, a wait of 0.45 s is still open after 0.4 and over at 0.5, the fifth
    /// frame; 0.25 s ends in the third. Both lie between two frames, so rounding in the summed time
    /// cannot shift the result.
    /// </summary>
    public static TheoryData<string, int> WaitCases => new()
    {
        // wait kind, frames of 0.1 s until it resumes
        { "frame", 1 },
        { "seconds", 5 },
        { "realSeconds", 3 },
        { "until", 4 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_when_the_wait_is_over(string kind, int frames)
    {
        using var w = new TestWorld();
        var host = new SceneObject("h").AddComponent<Host>();
        int counter = 0;
        object wait = kind switch
        {
            "frame" => null!,
            "seconds" => new WaitSeconds(0.45f),
            "realSeconds" => new WaitRealSeconds(0.25f),
            _ => new WaitUntil(() => ++counter >= 4),
        };
        var log = new List<string>();
        host.StartRoutine(Waiting(wait, log));
        Assert.Equal(["before"], log);
        // Steps through the frames before the expected one, to prove that the routine does not
        // resume early; the step after the loop must resume it.
        for (int i = 1; i < frames; i++)
        {
            w.Step(1, 0.1f);
            Assert.Equal(["before"], log);
        }
        w.Step(1, 0.1f);
        Assert.Equal(["before", "after"], log);
    }

    [Fact]
    public void An_engine_operation_resumes_the_routine_in_the_frame_it_completes()
    {
        using var w = new TestWorld();
        var host = new SceneObject("h").AddComponent<Host>();
        var op = new ManualOperation();
        var log = new List<string>();
        host.StartRoutine(Waiting(op, log));
        // Three frames pass with Ready false, so the operation is polled without completing and
        // the routine stays put.
        w.Step(3);
        Assert.Equal(["before"], log);
        op.Ready = true;
        w.Step();
        Assert.True(op.IsDone);
        Assert.Equal(["before", "after"], log);
    }

    [Fact]
    public void A_nested_routine_ends_before_the_outer_one_resumes()
    {
        using var w = new TestWorld();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        IEnumerator Outer() { log.Add("outer1"); yield return Inner(); log.Add("outer2"); }
        var r = host.StartRoutine(Outer());
        // Yielding an iterator starts it within the same call, so the inner body reaches its own
        // first wait before StartRoutine returns.
        Assert.Equal(["outer1", "inner1"], log);
        w.Step();
        // One step is enough for both: the outer routine goes on in the very frame in which the
        // inner one ends, without losing a frame.
        Assert.Equal(["outer1", "inner1", "inner2", "outer2"], log);
        Assert.True(r.IsFinished);
    }

    [Fact]
    public void Stopping_all_spares_other_components_and_routines_started_later_in_the_same_call()
    {
        using var w = new TestWorld();
        var obj = new SceneObject("h");
        var a = obj.AddComponent<Host>();
        var b = new SceneObject("other").AddComponent<Host>();
        var log = new List<string>();
        var first = a.StartRoutine(Waiting(null, log));
        var other = b.StartRoutine(Waiting(null, log));
        // Stops only what this component has running now. The routine on the other host and the
        // one started on the next line both finish.
        a.StopAllRoutines();
        var later = a.StartRoutine(Waiting(null, log));
        w.Step();
        Assert.True(first.IsStopped);
        Assert.True(other.IsFinished);
        Assert.True(later.IsFinished);
        // All three routines ran to their first wait, but the stopped one never resumed, hence
        // three starts and two ends.
        Assert.Equal(3, log.Count(x => x == "before"));
        Assert.Equal(2, log.Count(x => x == "after"));
    }

    [Fact]
    public void A_routine_stopped_from_inside_itself_finishes_its_current_step_only()
    {
        using var w = new TestWorld();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Body()
        {
            // Runs while StartRoutine is still executing the first step. An iterator cannot be
            // broken off in the middle of a step, so the code up to the next yield still runs, and
            // then the routine is not resumed.
            host.StopAllRoutines();
            log.Add("rest of step");
            yield return null;
            log.Add("never");
        }
        host.StartRoutine(Body());
        w.Step(2);
        Assert.Equal(["rest of step"], log);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_disabling_the_component_does_not()
    {
        using var w = new TestWorld();
        var obj = new SceneObject("h");
        var host = obj.AddComponent<Host>();
        var log = new List<string>();
        var r1 = host.StartRoutine(Waiting(null, log));
        // A disabled component keeps its routines going, so this one finishes in the next step.
        host.Enabled = false;
        w.Step();
        Assert.True(r1.IsFinished);
        host.Enabled = true;
        var r2 = host.StartRoutine(Waiting(null, log));
        // Deactivating the object ends the routine for good: it is marked as stopped, and the
        // third log entry stays without its "after".
        obj.SetActive(false);
        w.Step();
        Assert.True(r2.IsStopped);
        Assert.Equal(["before", "after", "before"], log);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        using var w = new TestWorld();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        // This routine is already running on its own when the outer one yields its handle. The
        // outer one only waits for its end and does not start it again.
        var inner = host.StartRoutine(Waiting(new WaitSeconds(0.25f), log));
        IEnumerator Outer() { yield return inner; log.Add("outer done"); }
        host.StartRoutine(Outer());
        w.Step(2, 0.1f);
        Assert.DoesNotContain("outer done", log);
        // The inner wait of 0.25 s is open after two steps and over in the third, so four steps
        // leave room for the outer routine to go on after it.
        w.Step(2, 0.1f);
        Assert.Equal(["before", "after", "outer done"], log);
    }
}
