/*
 * Pins down when the engine calls a behaviour's callbacks and how objects are activated, destroyed
 * and looked up. Most tests attach a Recorder, which appends each callback's name to its Journal,
 * then step the world frame by frame and compare the journal with the expected order. Creation and
 * enabling happen inside the call that causes them; start, update and late wait for a step, and
 * destruction for the end of one. The last two tests cover lookups by object name, path and
 * component type name.
 */
namespace Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_the_documented_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        using var w = new TestWorld();
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        // Both entries are there before any step, so AddComponent itself runs them; "start"
        // belongs to the first frame.
        Assert.Equal(["created", "enabled"], r.Journal);

        w.Step();
        Assert.Equal(["created", "enabled", "start", "update", "late"], r.Journal);

        r.Journal.Clear();
        // The behaviour destroys its own object in the middle of update, yet "late" still follows
        // in the same frame, and only then do "disabled" and "destroyed" run.
        r.OnUpdateAction = self => EngineObject.Destroy(self.SceneObject);
        w.Loop.SetPaused(true);
        w.Loop.SetPaused(false);
        Assert.False(EngineObject.IsMissing(obj));
        w.Step();
        Assert.Equal(["pause", "resume", "update", "late", "disabled", "destroyed"], r.Journal);
        Assert.True(EngineObject.IsMissing(obj));
        Assert.True(EngineObject.IsMissing(r));
    }

    [Fact]
    public void A_component_added_during_updates_starts_and_updates_from_the_next_frame()
    {
        using var w = new TestWorld();
        var host = new SceneObject("host").AddComponent<Recorder>();
        Recorder? late = null;
        // The host updates in both frames, and ??= keeps it from adding a second component in the
        // other one.
        host.OnUpdateAction = self => late ??= self.SceneObject.AddComponent<Recorder>();
        w.Step();
        Assert.Equal(["created", "enabled"], late!.Journal);
        w.Step();
        Assert.Equal(["created", "enabled", "start", "update", "late"], late.Journal);
    }

    [Fact]
    public void Deactivating_disables_the_subtree_and_reactivating_enables_it_without_a_second_start()
    {
        using var w = new TestWorld();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Node.SetParent(parent.Node);
        var journal = new List<string>();
        // Both recorders write to one list, with a tag for each, so the order between parent and
        // child becomes visible. The list is swapped in after AddComponent, so their "created" and
        // "enabled" entries are not in it.
        var pr = parent.AddComponent<Recorder>(); pr.Journal = journal; pr.Tag = "p.";
        var cr = child.AddComponent<Recorder>(); cr.Journal = journal; cr.Tag = "c.";
        w.Step();
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own flag and is untouched; ActiveInHierarchy also depends on
        // its ancestors.
        Assert.True(child.ActiveSelf);
        // This step must add nothing to the journal, since both objects are inactive. After
        // reactivation the parent precedes the child in each phase, updates finish before any late
        // call, and no "start" appears again.
        w.Step();
        parent.SetActive(true);
        w.Step();
        Assert.Equal(["p.disabled", "c.disabled", "p.enabled", "c.enabled", "p.update", "c.update", "p.late", "c.late"], journal);
    }

    [Fact]
    public void A_behaviour_on_an_inactive_object_is_created_on_first_activation()
    {
        using var w = new TestWorld();
        var obj = new SceneObject("x");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        // On an inactive object even "created" is held back; SetActive(true) then runs it together
        // with "enabled", without a step.
        Assert.Empty(r.Journal);
        obj.SetActive(true);
        Assert.Equal(["created", "enabled"], r.Journal);
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_and_quit_reaches_every_behaviour()
    {
        using var w = new TestWorld();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Node.SetParent(parent.Node);
        var cr = child.AddComponent<Recorder>();
        var other = new SceneObject("o").AddComponent<Recorder>();
        EngineObject.Destroy(parent);
        w.Step();
        Assert.True(EngineObject.IsMissing(child));
        Assert.Contains("destroyed", cr.Journal);
        // The request is carried out by the next step. "quit" must be the journal's last entry, so
        // no callback may reach the behaviour after it.
        w.Loop.RequestQuit();
        w.Step();
        Assert.Equal("quit", other.Journal[^1]);
        Assert.True(w.Loop.HasQuit);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_behaviours_after_it_still_update()
    {
        using var w = new TestWorld();
        var console = Log.Console;
        // The exception is expected, so its log output is kept off the console; the finally block
        // restores the static writer even when an assertion fails.
        Log.Console = null;
        try
        {
            var first = new SceneObject("a").AddComponent<Recorder>();
            first.OnUpdateAction = _ => throw new InvalidOperationException("boom");
            var second = new SceneObject("b").AddComponent<Recorder>();
            w.Step(2);
            Assert.Equal(2, second.Journal.Count(x => x == "update"));
            // The thrower is neither removed nor disabled: its late callback runs in both frames,
            // as does the update of the behaviour behind it.
            Assert.Equal(2, first.Journal.Count(x => x == "late"));
        }
        finally { Log.Console = console; }
    }

    [Fact]
    public void Lookups_find_active_objects_by_name_and_descendants_by_path()
    {
        using var w = new TestWorld();
        var root = new SceneObject("Root");
        var a = new SceneObject("A"); a.Node.SetParent(root.Node);
        var b = new SceneObject("B"); b.Node.SetParent(a.Node);
        Assert.Same(b, SceneObject.Find("B"));
        // The search path starts below the node it is called on, so "Root" is left out, whereas
        // Node.Path includes it.
        Assert.Same(b.Node, root.Node.Find("A/B"));
        Assert.Null(root.Node.Find("A/C"));
        // Deactivating A hides B as well, because the lookup by name goes by activity in the
        // hierarchy.
        a.SetActive(false);
        Assert.Null(SceneObject.Find("B"));
        Assert.Equal("Root/A/B", b.Node.Path);
        Assert.NotNull(root.GetComponentInChildren<Node>(includeInactive: true));
    }

    /// <summary>
    /// A short name, a full name and a base type's name must all work: "Graphic" finds the Image
    /// derived from it. A name that matches nothing gives null.
    /// </summary>
    [Theory]
    [InlineData("Text", "Text")]
    [InlineData("Engine.UI.Text", "Text")]
    [InlineData("Graphic", "Image")]
    [InlineData("Button", "Button")]
    [InlineData("Slider", null)]
    public void Scripts_find_a_component_by_the_name_of_its_type_or_a_base_type(string name, string? found)
    {
        using var w = new TestWorld();
        var obj = new SceneObject("X", ui: true);
        obj.AddComponent<Engine.UI.Image>();
        obj.AddComponent<Engine.UI.Button>();
        var child = new SceneObject("Label", ui: true);
        child.AddComponent<Engine.UI.Text>();
        // The text sits on the child object, so those two rows query the child and the others the
        // parent.
        var holder = name is "Text" or "Engine.UI.Text" ? child : obj;
        Assert.Equal(found, holder.GetComponent(name)?.GetType().Name);
    }
}
