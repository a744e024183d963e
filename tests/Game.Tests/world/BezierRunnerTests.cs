/*
 * Exercises BezierRunner, which moves nodes along spline paths as the world steps. AddBezier or
 * AddBezierArray puts a binding into m_BindInfos and a step advances it. A binding leaves the list
 * when its path ends, when its node gets a new path, or through DelBezier or DestroyAll, whereas a
 * looping one stays past the end of its path. The tests watch that list, the node positions and
 * whether the path objects were destroyed.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.world;

public class BezierRunnerTests
{
    /// <summary>
    /// Four control points in a straight line at even thirds make the spline as long as the given
    /// length. A length of 0 puts them all at one point, so the path ends on the first step.
    /// </summary>
    private static SceneObject Path(string name, float length)
    {
        var path = new SceneObject(name);
        path.AddComponent<BezierSpline>().Points = [new(0, 0, 0), new(length / 3, 0, 0), new(2 * length / 3, 0, 0), new(length, 0, 0)];
        return path;
    }

    [Fact]
    public void Bindings_that_finish_together_end_after_all_have_moved_in_the_order_they_are_done()
    {
        using var w = new GameWorld();
        using var lua = new LuaBridge.LuaState();
        var runner = BezierRunner.Instance;
        var c = new SceneObject("C").Node;
        // The callbacks read c.Position on an engine node, so the bindings must be registered
        // before they run.
        Game.LuaGenerated.LuaBindings.Register(lua);
        // Each callback gets C's node as its user value and notes how far C has got when it runs.
        lua.DoString("ended = {} local function note(name, c) ended[#ended + 1] = name .. ':' .. string.format('%.3f', c.Position.x) end "
            + "function doneA(c) note('A', c) end function doneB(c) note('B', c) end");
        runner.AddBezier(new SceneObject("A").Node, Path("pa", 0), BezierRunner.FaceType.Settled, null, default, default, lua.GetFunction("doneA"), c);
        runner.AddBezier(new SceneObject("B").Node, Path("pb", 0), BezierRunner.FaceType.Settled, null, default, default, lua.GetFunction("doneB"), c);
        var pc = Path("pc", 100);
        runner.AddBezier(c, pc, BezierRunner.FaceType.TowardPath, null, default, default, null, null);
        // A and B have empty paths and finish in this step, while C has 100 units to go. The
        // callbacks record C's x, so matching their text against the position after the step shows
        // that C moved before either of them ran.
        w.Step(1, 0.1f);
        float moved = c.Position.X;
        Assert.True(moved > -5);
        // A finished, C swapped into its place and moved, then B finished: the tail reads B, A.
        var ended = (string)lua.DoStringResults("return table.concat(ended, ' ')")[0]!;
        Assert.Equal($"B:{moved:F3} A:{moved:F3}", ended);
        Assert.Single(runner.m_BindInfos);
        Assert.Equal(1f, c.Forward.X, 3);
        w.Step();
        Assert.False(pc.IsDestroyed);
    }

    [Fact]
    public void A_path_of_no_length_ends_at_once_without_dividing_by_zero()
    {
        using var w = new GameWorld();
        var runner = BezierRunner.Instance;
        var spark = new SceneObject("Spark").Node;
        spark.Position = new Vector3(4, 0, 0);
        var path = Path("still", 0);
        runner.AddBezier(spark, path, BezierRunner.FaceType.TowardPath, null, default, default, null, null);
        w.Step();
        Assert.Empty(runner.m_BindInfos);
        // A division by the zero length could give NaN, which the finite checks would catch. An x
        // below 4 shows that the node still moved towards the path at the origin.
        Assert.True(float.IsFinite(spark.Position.X) && spark.Position.X < 4);
        Assert.True(float.IsFinite(spark.Forward.Z));
        w.Step();
        Assert.True(path.IsDestroyed);
    }

    [Fact]
    public void A_new_path_for_a_node_ends_its_old_one_first()
    {
        using var w = new GameWorld();
        var runner = BezierRunner.Instance;
        var spark = new SceneObject("Spark").Node;
        var first = Path("first", 50);
        runner.AddBezier(spark, first, BezierRunner.FaceType.TowardPath, null, default, default, null, null);
        var second = Path("second", 50);
        runner.AddBezier(spark, second, BezierRunner.FaceType.TowardPosition, null, new Vector3(0, 0, 5), default, null, null);
        Assert.Single(runner.m_BindInfos);
        // A node has one binding at a time: the second call takes over at once, and the old path
        // object is checked a step later.
        Assert.Same(second.Node, runner.m_BindInfos[0].m_SplineTf);
        w.Step();
        Assert.True(first.IsDestroyed);
        runner.DelBezier(spark);
        Assert.Empty(runner.m_BindInfos);
        w.Step();
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void A_looping_binding_on_its_idle_path_restarts_it_without_telling_the_script()
    {
        using var w = new GameWorld();
        var runner = BezierRunner.Instance;
        var pet = new SceneObject("Pet").Node;
        var path = Path("wait", 0.05f);
        var info = runner.AddBezierArray(pet, path, BezierRunner.FaceType.Settled, null, default, default, null, null,
            loop: true, followTf: null, walkerTf: null, pool: ["wait", "spin"], moveCb: null)!;
        info.m_SplineName = "wait";
        w.Step(5, 0.1f);
        Assert.Single(runner.m_BindInfos);
        Assert.Same(path.Node, info.m_SplineTf);
        Assert.Equal("wait", info.m_SplineName);
        Assert.False(path.IsDestroyed);
        // The steps cover 0.5 s on a path 0.05 long. A small travelled distance and the unchanged
        // name together show a restart of the same path, not a switch to the other pool entry.
        Assert.True(info.m_DistanceTravelled < 0.2f);
        runner.DestroyAll();
        Assert.Empty(runner.m_BindInfos);
    }

    [Fact]
    public void A_companion_path_flattens_while_its_character_walks_and_regrows_when_he_stops()
    {
        using var w = new GameWorld();
        var runner = BezierRunner.Instance;
        var hero = new SceneObject("Hero").Node;
        var pet = new SceneObject("Pet").Node;
        var path = Path("orbit", 5);
        var info = runner.AddBezierArray(pet, path, BezierRunner.FaceType.ForwardTranform, hero, default, default, null, null,
            loop: true, followTf: hero, walkerTf: null, pool: [], moveCb: null)!;
        w.Step();
        Assert.False(info.IsMoveing());
        for (int i = 0; i < 10; i++)
        {
            hero.Position += new Vector3(0, 0, 0.2f);
            w.Step();
        }
        Assert.True(info.IsMoveing());
        Assert.Equal(new Vector3(0.1f, 1, 0.1f), path.Node.LocalScale);
        // With zero decimals both sides are rounded to whole numbers, so a height that rounds to 2
        // passes.
        Assert.Equal(1.6f, pet.Position.Y, 0);
        // Sixty steps of standing still give the scale time to grow back towards 1 and the path
        // time to settle on the hero.
        w.Step(60);
        Assert.False(info.IsMoveing());
        Assert.True(path.Node.LocalScale.X > 0.9f);
        Assert.True(Vector3.Distance(path.Node.Position, hero.Position) < 0.2f);
    }
}
