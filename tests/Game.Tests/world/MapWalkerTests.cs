/*
 * Checks how a walker starts, stops and follows on a flat navigation mesh. Tests build a
 * GameWorld, call Ground and then create walkers, because the agents need a mesh to stand on.
 * Motion is observed through the agent's destination and path, through node positions after
 * stepping the world, and through a Lua journal that the move and stop callbacks write to. Reading
 * the journal empties it, so each check sees just the entries since the last read. The follower
 * tests vary the distance to the leader and seed the random source to make the spreading
 * repeatable.
 */
using System.Numerics;
using Engine;
using LuaBridge;

namespace Game.Tests.world;

public class MapWalkerTests
{
    // The scripts' move and stop functions write into a Lua list.
    private sealed class Journal : IDisposable
    {
        public readonly LuaState Lua = new();

        /// <summary>
        /// The function note looks up the global journal at each call, so Take can replace the
        /// table and later notes land in the new one.
        /// </summary>
        public Journal() => Lua.DoString("journal = {} function note(s) journal[#journal + 1] = s end function OnMove() note('script move') end function OnStop() note('script stop') end");

        public void Note(string s) => Lua.Call("note", s);

        /// <summary>
        /// Copies the entries into a C# list before replacing the table; Lua arrays start at 1,
        /// hence the range.
        /// </summary>
        public List<string> Take()
        {
            var t = (LuaTable)Lua["journal"]!;
            var list = Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToList();
            Lua.DoString("journal = {}");
            return list;
        }

        public void Dispose() => Lua.Dispose();
    }

    /// <summary>
    /// The slab is 1 high and centred at y = -0.5, which puts its top at y = 0. It covers x and z
    /// from 0 to the given size, so test positions must stay inside that square.
    /// </summary>
    private static NavMeshData Ground(float size = 40)
    {
        var data = NavMeshBuilder.BuildNavMeshData(NavMeshBuildSettings.Default,
            [new NavMeshBuildSource { transform = Matrix4x4.CreateTranslation(size / 2, -0.5f, size / 2), size = new Vector3(size, 1, size) }],
            new Bounds(Vector3.Zero, new Vector3(1000, 100, 1000)));
        NavMesh.AddNavMeshData(data);
        return data;
    }

    /// <summary>
    /// The node is placed before the agent is added, so the agent begins at the wanted point.
    /// Ground must have run already.
    /// </summary>
    private static MapWalker Walker(string name, Vector3 at, float speed = 4)
    {
        var obj = new SceneObject(name);
        obj.Node.Position = at;
        var walker = obj.AddComponent<MapWalker>();
        walker.m_NavMeshAgent = obj.AddComponent<NavMeshAgent>();
        walker.m_NavMeshAgent.Speed = speed;
        return walker;
    }


    [Fact]
    public void Motion_starts_and_stops_reach_the_models_and_the_scripts_hear_each_change_once()
    {
        using var w = new GameWorld();
        Ground();
        var walker = Walker("Hero", new Vector3(5, 0, 5));
        using var journal = new Journal();
        walker.m_LuaMoveFunc = journal.Lua.GetFunction("OnMove");
        walker.m_LuaStopFunc = journal.Lua.GetFunction("OnStop");
        var body = new SceneObject("Body");
        body.Node.SetParent(walker.Node, false);
        var model = body.AddComponent<Model>();
        var mount = new SceneObject("Mount").AddComponent<Model>();
        w.Step();
        // Set by hand so that the next assignment has something to correct: handing over the model
        // list pushes the walker's standing state into each model, skips the null entry and calls
        // no script.
        model.m_Moving = true;
        walker.m_MoveModels = [model, null, mount];
        Assert.False(model.m_Moving);
        Assert.Empty(journal.Take());

        walker.Path2Pos(15, 0, 5);
        Assert.True(walker.m_Pathing);
        Assert.True(model.m_Moving && mount.m_Moving);
        Assert.Equal(["script move"], journal.Take());

        // 10 units at 4 a second take 75 frames; the walker counts the last tenth of a unit as there.
        w.Step(73, 1f / 30);
        // After 73 frames the walker has covered 9.73 units and is still short of the 9.9 that
        // count as arrival, which falls between frames 74 and 75.
        Assert.Empty(journal.Take());
        Assert.True(model.m_Moving);
        w.Step(3, 1f / 30);
        Assert.Equal(["script stop"], journal.Take());
        Assert.False(model.m_Moving || mount.m_Moving);
        Assert.False(walker.m_Pathing);

        // Close to where it stands: nothing starts.
        walker.m_NavMeshAgent!.StoppingDistance = 1;
        // The target is 0.5 away, inside the stopping distance of 1 set just before.
        walker.Path2Pos(walker.Node.Position.X + 0.5f, 0, 5);
        Assert.Empty(journal.Take());

        walker.Path2Pos(5, 0, 5);
        walker.StopPath();
        // The second stop finds the walker already standing, so the journal holds one "script
        // stop", not two.
        walker.StopPath();
        Assert.Equal(["script move", "script stop"], journal.Take());
        Assert.False(model.m_Moving);

        // A recycled walker reports nothing while it is made ready.
        walker.Path2Pos(20, 0, 20);
        // Discards the "script move" entry so that the next read shows only what Recycle itself
        // would add.
        journal.Take();
        walker.Recycle();
        Assert.Empty(journal.Take());
        // Recycle lets go of the model list without telling the models to stop, so this one keeps
        // its moving flag.
        Assert.True(model.m_Moving);
        Assert.False(walker.m_NavMeshAgent.Enabled);
        Assert.Null(walker.m_MoveModels);
    }

    [Fact]
    public void Path2Pos_to_the_end_of_the_current_path_changes_nothing_and_a_follower_ignores_it()
    {
        using var w = new GameWorld();
        Ground();
        var walker = Walker("Hero", new Vector3(5, 0, 5));
        walker.m_NavMeshAgent!.StoppingDistance = 0.5f;
        w.Step();
        walker.Path2Pos(20, 0, 5);
        w.Step(5);
        float remaining = walker.m_NavMeshAgent.RemainingDistance;

        // The point 20.3 lies 0.3 from the current end at 20, within the stopping distance of 0.5,
        // so the running path is kept.
        walker.Path2Pos(20.3f, 0, 5);
        Assert.Equal(remaining, walker.m_NavMeshAgent.RemainingDistance);
        Assert.Equal(new Vector3(20, 0, 5), walker.m_NavMeshAgent.Destination);

        // With a follow target set, the next order leaves the agent's earlier destination in
        // place.
        walker.SetFollowTarget(Walker("Leader", new Vector3(30, 0, 30)), 1, 3);
        walker.Path2Pos(5, 0, 30);
        Assert.Equal(new Vector3(20, 0, 5), walker.m_NavMeshAgent.Destination);
    }

    /// <summary>
    /// Squared, the distances are 16, 25, 49 and 6.25. Only the last is under the limit of 9 and
    /// leaves the follower waiting; the others call for stronger measures as the gap grows.
    /// </summary>
    [Theory]
    // distance to the target with max follow distance 3 (9 squared) → how the follower moves
    [InlineData(4f, "steers")]
    [InlineData(5f, "paths")]
    [InlineData(7f, "teleports")]
    [InlineData(2.5f, "waits")]
    public void A_follower_steers_paths_or_teleports_by_how_far_the_target_is(float distance, string expected)
    {
        using var w = new GameWorld();
        Ground();
        var leader = Walker("Leader", new Vector3(20, 0, 20));
        var follower = Walker("Follower", new Vector3(20 - distance, 0, 20));
        w.Step();
        follower.SetFollowTarget(leader, 1, 3);
        // Read after SetFollowTarget, so the movement measured below comes from the single step
        // alone.
        var before = follower.Node.Position;

        w.Step(1, 0.2f);

        var agent = follower.m_NavMeshAgent!;
        var moved = follower.Node.Position - before;
        switch (expected)
        {
            case "steers":
                Assert.True(follower.m_Following);
                Assert.False(agent.HasPath);
                // Leader and follower share z = 20, so steering straight at the leader moves the
                // follower along x only.
                Assert.True(moved.X > 0.1f && MathF.Abs(moved.Z) < 1e-3f, $"moved {moved}");
                break;
            case "paths":
                Assert.True(follower.m_Following);
                Assert.True(agent.HasPath && !agent.IsStopped);
                Assert.Equal(leader.Node.Position, agent.Destination);
                break;
            case "teleports":
                Assert.False(follower.m_Following);
                // The follower lands at x = 19, the follow distance of 1 short of the leader at 20
                // on the side it came from, and faces the leader along +x.
                Assert.True(Vector3.Distance(new Vector3(19, 0, 20), follower.Node.Position) < 1e-3f, $"at {follower.Node.Position}");
                Assert.True(Vector3.Distance(Vector3.UnitX, follower.Node.Forward) < 1e-3f);
                break;
            default:
                Assert.False(follower.m_Following);
                Assert.Equal(Vector3.Zero, moved);
                break;
        }
    }

    [Fact]
    public void Walkers_stacked_on_their_target_spread_out_and_no_target_ends_following()
    {
        using var w = new GameWorld();
        Ground();
        var leader = Walker("Leader", new Vector3(20, 0, 20));
        var follower = Walker("Follower", new Vector3(20, 0, 20));
        w.Step();
        RandomSource.InitState(7);
        follower.SetFollowTarget(leader, 1.5f, 4);
        var spread = follower.Node.Position;
        float apart = Vector3.Distance(leader.Node.Position, spread);
        // The lower bound proves the two no longer share a point; the upper bound is the follow
        // distance passed in.
        Assert.InRange(apart, 1e-3f, 1.5f);
        Assert.True(follower.m_NavMeshAgent!.IsStopped);
        // The spread draws from the engine's random source, so a seeded run repeats it.
        follower.Warp2Pos(20, 0, 20);
        // Both the position and the seed have to be put back, since the spread depends on the
        // walkers being stacked and on the next random draws.
        RandomSource.InitState(7);
        follower.SetFollowTarget(leader, 1.5f, 4);
        Assert.Equal(spread, follower.Node.Position);

        // Raised by hand so that the call with a null target has a flag to clear.
        follower.m_Following = true;
        follower.SetFollowTarget(null, 0, 0);
        Assert.False(follower.m_Following);
        Assert.Null(follower.m_FollowTarget);
    }
}
