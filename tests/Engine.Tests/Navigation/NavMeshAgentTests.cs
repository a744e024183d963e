/*
 * Walks NavMeshAgent components over small box-built meshes and checks where they stand after a
 * known number of frames. A test opens a TestWorld, registers a mesh and creates its agents
 * through Agent, in that order. It then either sets destinations and advances time with
 * world.Step, or calls Move or Warp and reads the position without a step in between. Expected
 * values follow from speed times frame time, and from the walkable edge lying 0.5 inside the
 * geometry.
 */
using System.Numerics;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// The node is placed before the component is added, so the agent is already at its start when
    /// it comes into being.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float speed = 3.5f)
    {
        var obj = new SceneObject("Agent");
        obj.Node.Position = at;
        var agent = obj.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        return agent;
    }

    [Theory]
    // speed, frame time, stopping distance, start x, end x → frames until the agent rests
    [InlineData(3f, 0.1f, 1f, 2f, 14f, 37)] // 11 units at 0.3 per frame
    [InlineData(3f, 0.1f, 0f, 2f, 14f, 40)] // 12 units at 0.3 per frame, the last one exact
    [InlineData(5f, 1f / 30, 0.5f, 15f, 3f, 69)] // 11.5 units at 1/6 per frame, going left
    public void An_agent_arrives_within_its_stopping_distance_in_the_expected_number_of_frames(float speed, float dt, float stopping, float x0, float x1, int frames)
    {
        using var world = new TestWorld();
        Register(Ground(0, 0, 20, 10));
        var agent = Agent(new Vector3(x0, 0, 5), speed);
        agent.StoppingDistance = stopping;
        // This frame runs before there is a destination, so it does not count towards the expected
        // frames.
        world.Step(1, dt);

        Assert.True(agent.SetDestination(new Vector3(x1, 0, 5)));
        // The path is there at once: the remaining distance is right in the frame the destination is set.
        Assert.Equal(MathF.Abs(x1 - x0), agent.RemainingDistance, 4);

        // Stops one frame short to show that the count is exact. In the first case 36 frames cover
        // 10.8 of 12 units and leave 1.2; the last step is then cut from 0.3 to 0.2 to end at the
        // stopping distance of 1.
        world.Step(frames - 1, dt);
        Assert.True(agent.RemainingDistance > stopping + 1e-3f, $"arrived early: {agent.RemainingDistance}");
        world.Step(1, dt);
        Assert.Equal(stopping, agent.RemainingDistance, 3);
        // The sign serves both directions: going right the agent rests at 14 - 1 = 13, going left
        // at 3 + 0.5 = 3.5.
        Assert.Equal(x1 - MathF.Sign(x1 - x0) * stopping, agent.Node.Position.X, 3);
        // Further frames must not let a resting agent creep closer or keep a leftover velocity.
        world.Step(3, dt);
        Assert.Equal(stopping, agent.RemainingDistance, 3);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void An_agent_walks_round_a_wall_facing_where_it_goes_and_stopping_holds_it()
    {
        using var world = new TestWorld();
        Register(Named("wall with a gap below"));
        var agent = Agent(new Vector3(5, 0, 6), speed: 4);
        // At this rate the half second walked below allows a full turn, so the facing has caught
        // up with the path when it is checked.
        agent.AngularSpeed = 720;
        world.Step();
        agent.SetDestination(new Vector3(15, 0, 6));
        float total = agent.RemainingDistance;
        Assert.True(total > 11, $"a path round the wall is longer than the 10 units straight through it: {total}");

        world.Step(10, 0.05f);
        // Ten frames of 0.05 at speed 4 are 2 units, taken off the length along the path and not
        // off the straight distance.
        Assert.Equal(total - 2, agent.RemainingDistance, 2);
        // Heading down and right, towards the gap below the wall.
        var f = agent.Node.Forward;
        Assert.True(f.X > 0 && f.Z < 0, $"facing {f}");

        agent.IsStopped = true;
        var held = agent.Node.Position;
        world.Step(10, 0.05f);
        Assert.Equal(held, agent.Node.Position);
        // Stopping holds the position but keeps the path, which is why the walk resumes below
        // without a new destination.
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        // 200 frames allow 40 units, far more than is left of the path, so the agent has arrived
        // by the end.
        for (int i = 0; i < 200; i++)
        {
            world.Step(1, 0.05f);
            var p = agent.Node.Position;
            // Distance on the ground to the wall, which spans x 9.5 to 10.5 from z = 2 upwards.
            // Beside the wall dz is 0, below its end dx is 0, and off a corner both count: (9,
            // 1.5) gives 0.5 and 0.5, about 0.71.
            float dx = MathF.Max(0, MathF.Max(9.5f - p.X, p.X - 10.5f)), dz = MathF.Max(0, 2 - p.Z);
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= Radius * 0.9f, $"{p} is in the wall");
        }
        Assert.Equal(new Vector3(15, 0, 6), agent.Node.Position);
    }

    public static TheoryData<Vector3, Vector3, Vector3> Moves => new()
    {
        // start, offset → where the agent ends on the ground of 10 by 10, whose walkable edge is 0.5 inside it
        { new(5, 0, 5), new(1, 0, -2), new(6, 0, 3) },
        { new(1, 0, 5), new(-5, 0, 0), new(0.5f, 0, 5) },
        // Into the edge at a slant: the move slides along it.
        { new(1, 0, 5), new(-5, 0, 2), new(0.5f, 0, 7) },
        { new(9, 0, 9), new(3, 0, 3), new(9.5f, 0, 9.5f) },
        // A height in the offset is not a way off the surface.
        { new(5, 0, 5), new(0, 4, 0), new(5, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Offset_moves_stay_on_the_mesh_and_do_not_turn_the_agent(Vector3 start, Vector3 offset, Vector3 expected)
    {
        using var world = new TestWorld();
        Register(Named("open ground"));
        var agent = Agent(start);
        var facing = agent.Node.Rotation;

        // Takes effect at once, without a frame. At the edge only the blocked part of the offset
        // is lost: from (1, 5) by (-5, 2), x stops at 0.5 while z still reaches 7.
        agent.Move(offset);

        Assert.Equal(expected, agent.Node.Position);
        Assert.Equal(facing, agent.Node.Rotation);
    }

    [Fact]
    public void A_move_crosses_from_one_surface_to_a_joined_one_and_stops_at_a_wall()
    {
        using var world = new TestWorld();
        Register(Ground(0, 0, 5, 10), Ground(5, 0, 10, 10, top: 0.2f), Wall(7, 0, 8, 10));
        var agent = Agent(new Vector3(4, 0, 5));

        agent.Move(new Vector3(2, 0, 0));
        // The height comes from the surface arrived at, not from the offset.
        AssertNear(new Vector3(6, 0.2f, 5), agent.Node.Position);
        agent.Move(new Vector3(3, 0, 0));
        // The wall begins at x = 7, so the radius of 0.5 stops the agent at 6.5 although 9 was
        // asked for.
        AssertNear(new Vector3(6.5f, 0.2f, 5), agent.Node.Position);
    }

    [Fact]
    public void Warp_puts_the_agent_on_the_mesh_and_forgets_its_path_unless_no_mesh_is_near()
    {
        using var world = new TestWorld();
        Register(Named("open ground"));
        var agent = Agent(new Vector3(2, 0, 2));
        agent.SetDestination(new Vector3(8, 0, 8));

        Assert.True(agent.Warp(new Vector3(5, 1, 9.8f)));
        // The requested point is 1 above the ground and 0.3 beyond the walkable edge, so the agent
        // lands on the nearest point of the mesh.
        Assert.Equal(new Vector3(5, 0, 9.5f), agent.Node.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(0, agent.RemainingDistance);

        Assert.False(agent.Warp(new Vector3(50, 0, 50)));
        // A refused warp leaves the agent where it was.
        Assert.Equal(new Vector3(5, 0, 9.5f), agent.Node.Position);
    }

    [Fact]
    public void Agents_walking_at_each_other_pass_without_walking_through_each_other()
    {
        using var world = new TestWorld();
        Register(Ground(0, 0, 20, 6));
        var a = Agent(new Vector3(2, 0, 3));
        var b = Agent(new Vector3(18, 0, 3));
        world.Step();
        a.SetDestination(new Vector3(18, 0, 3));
        b.SetDestination(new Vector3(2, 0, 3));

        // Tracked in each frame, because the final positions would look the same if the two had
        // walked through each other.
        float closest = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            world.Step(1, 1f / 30);
            var d = a.Node.Position - b.Node.Position;
            closest = MathF.Min(closest, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
        }

        Assert.True(closest >= 0.9f * (a.Radius + b.Radius), $"they came within {closest}");
        Assert.True(a.RemainingDistance < 0.05f && b.RemainingDistance < 0.05f, $"left to go: {a.RemainingDistance}, {b.RemainingDistance}");
    }

    [Fact]
    public void An_agent_keeps_its_path_when_its_mesh_grows_and_without_avoidance_walks_through_others()
    {
        using var world = new TestWorld();
        var bounds = new Bounds(Vector3.Zero, new Vector3(1000, 100, 1000));
        var data = Register(Ground(0, 0, 10, 10));
        var agent = Agent(new Vector3(2, 0, 5), speed: 2);
        var standing = Agent(new Vector3(5, 0, 5));
        // The other agent stands on the straight line at x = 5, so with avoidance on this one
        // would have to go round it.
        agent.ObstacleAvoidanceType = ObstacleAvoidanceType.NoObstacleAvoidance;
        world.Step();
        agent.SetDestination(new Vector3(8, 0, 5));

        // 15 frames at 0.2 per frame bring the agent to x = 5, so the mesh is replaced in
        // mid-walk.
        world.Step(15, 0.1f);
        NavMeshBuilder.UpdateNavMeshData(data, NavMeshBuildSettings.Default, [Ground(0, 0, 10, 10), Ground(10, 0, 20, 10)], bounds);
        world.Step(20, 0.1f);

        // No destination is set after the update, so arriving shows that the path survived it.
        Assert.Equal(new Vector3(8, 0, 5), agent.Node.Position);
        Assert.Equal(new Vector3(5, 0, 5), standing.Node.Position);
    }
}
