/*
 * Tests the life of a ParticleSystem: emission by rate and burst, ageing, stopping and playing
 * through child systems, and the space in which particles are kept. The last test follows
 * particles into the UI, where ParticleGraphic turns them into canvas vertices. Emitter makes the
 * systems, and time moves only through TestWorld.Step or UiFixture.Frame, so each expected count
 * can be worked out from the rate, the life and the seconds stepped. Fields are set after
 * AddComponent but before the first step, which is when emission begins.
 */
using System.Numerics;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// Zero speed keeps particles at their birth place, so positions depend on nodes alone. The
    /// defaults give one particle per 0.1 s step, and none dies within the first second.
    /// </summary>
    private static ParticleSystem Emitter(SceneObject obj, float rate = 10, float life = 1)
    {
        var p = obj.AddComponent<ParticleSystem>();
        p.rateOverTime = rate;
        p.startLifetime = life;
        p.startSpeed = 0;
        return p;
    }

    [Fact]
    public void It_emits_at_its_rate_removes_particles_at_the_end_of_their_life_and_a_single_cycle_ends()
    {
        using var w = new TestWorld();
        var p = Emitter(new SceneObject("fx"), rate: 10, life: 0.5f);
        p.loop = false;
        p.duration = 1;
        p.burstCount = 3;
        w.Step(1, 0.1f);
        // The burst and one tenth of a second at ten a second.
        Assert.Equal(4, p.particleCount);
        // After 0.5 s there are 3 from the burst and 5 from the rate, and none has been removed
        // yet.
        w.Step(4, 0.1f);
        // The burst is 0.1 s from its end.
        Assert.Equal(8, p.particleCount);
        w.Step(5, 0.1f);
        // One second ends the only cycle. The burst and the early particles are gone; with a life
        // of 0.5 s at ten a second, 5 remain.
        Assert.False(p.isEmitting);
        Assert.Equal(5, p.particleCount);
        w.Step(6, 0.1f);
        Assert.Equal(0, p.particleCount);
        // Stopped means more than not emitting: it is checked only once the last particles have
        // died as well.
        Assert.True(p.isStopped);
        Assert.False(p.IsAlive());
    }

    [Fact]
    public void Stopping_with_children_may_clear_or_only_stop_emitting_and_playing_reaches_the_children()
    {
        using var w = new TestWorld();
        var root = new SceneObject("fx");
        var child = new SceneObject("spark");
        child.Node.SetParent(root.Node, false);
        var a = Emitter(root);
        var b = Emitter(child);
        w.Step(3, 0.1f);
        Assert.Equal((3, 3), (a.particleCount, b.particleCount));

        // StopEmitting leaves living particles alone. Only 0.5 s of their 1 s life has passed
        // after these steps, so both counts hold at 3 and the child still counts as alive.
        a.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        w.Step(2, 0.1f);
        Assert.Equal((3, 3), (a.particleCount, b.particleCount));
        Assert.False(b.isEmitting);
        Assert.True(b.IsAlive());

        a.Play();
        w.Step(1, 0.1f);
        Assert.Equal((4, 4), (a.particleCount, b.particleCount));
        // Without a behaviour argument Stop also clears, here for the parent alone. The next call,
        // with no arguments, reaches the child too, even though the parent is already stopped.
        a.Stop(withChildren: false);
        Assert.Equal((0, 4), (a.particleCount, b.particleCount));
        a.Stop();
        Assert.Equal(0, b.particleCount);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local, 15, 0)]
    [InlineData(ParticleSystemSimulationSpace.World, 5, 0)]
    [InlineData(ParticleSystemSimulationSpace.Custom, 5, 7)]
    public void Particles_follow_the_node_of_their_simulation_space(ParticleSystemSimulationSpace space, float x, float y)
    {
        using var w = new TestWorld();
        var anchor = new SceneObject("anchor");
        var obj = new SceneObject("fx");
        obj.Node.Position = new Vector3(5, 0, 0);
        var p = Emitter(obj);
        p.simulationSpace = space;
        p.customSimulationSpace = anchor.Node;
        // The particle is stored relative to its space at birth. Local stores (0, 0, 0) and moves
        // with the object to x = 15; World stores (5, 0, 0) and stays. Custom also stores (5, 0,
        // 0), as the anchor is still at the origin, and the anchor's later move lifts it to (5, 7,
        // 0).
        p.Emit(1);
        obj.Node.Position = new Vector3(15, 0, 0);
        anchor.Node.Position = new Vector3(0, 7, 0);
        var particle = p.Particles[0];
        // A null SimulationNode means that the stored position is already a world position.
        var world = p.SimulationNode?.TransformPoint(particle.position) ?? particle.position;
        Assert.Equal(new Vector3(x, y, 0), world);
    }

    [Fact]
    public void Its_graphic_draws_one_quad_per_particle_growing_and_fading_over_life_and_nothing_once_empty()
    {
        using var ui = new UiFixture();
        var obj = ui.Place("fx", 100, 100, 10, 10);
        var p = Emitter(obj, rate: 0, life: 1);
        p.startSize = 10;
        p.sizeOverLifetimeEnd = 3;
        p.colorOverLifetimeEnd = new Color(1, 1, 1, 0);
        var g = obj.AddComponent<ParticleGraphic>();
        p.Emit(2);
        ui.Frame(0.25f);
        ui.Frame(0.25f);
        // Two particles with four vertices each; the first four belong to one quad.
        Assert.Equal(8, ui.Canvases.Vertices.Count);
        var first = ui.Canvases.Vertices.Take(4).ToArray();
        // Half way: size 10 x (1 + 2 x 0.5) = 20, alpha 0.5.
        Assert.Equal(20, first.Max(v => v.position.X) - first.Min(v => v.position.X), 1);
        // Half of 255 is 127.5, so the range allows for rounding and small errors in the summed
        // frame times.
        Assert.InRange((int)first[0].color.a, 126, 129);
        Assert.False(g.RaycastTarget);
        // These two frames bring the age to the full life of 1 s. The canvas is checked after one
        // further frame.
        ui.Frame(0.25f);
        ui.Frame(0.25f);
        ui.Frame();
        Assert.Empty(ui.Canvases.Vertices);
    }
}
