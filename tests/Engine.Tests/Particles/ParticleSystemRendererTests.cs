/*
 * Checks the quads that ParticleSystemRenderer builds for a camera: their corners, order, size,
 * colour and texture coordinates. Each test opens a TestWorld, places a camera, emits particles by
 * hand through a system made by Still, and calls BuildQuads directly, so no frame is stepped or
 * drawn. BuildQuads returns the number of quads and fills a vertex array passed by reference, with
 * four vertices to a quad. The tests read corners by their index, so the corner order is part of
 * what they fix.
 */
using System.Numerics;

namespace Engine.Tests.Particles;

public class ParticleSystemRendererTests
{
    /// <summary>
    /// With no rate and no speed, particles come only from Emit and stay where they were born. The
    /// life of 10 s is the base for the ageing sums: Simulate(5) is exactly half of it.
    /// </summary>
    private static ParticleSystem Still(SceneObject obj, float size, Color color)
    {
        var p = obj.AddComponent<ParticleSystem>();
        p.rateOverTime = 0;
        p.startSpeed = 0;
        p.startLifetime = 10;
        p.startSize = size;
        p.startColor = color;
        return p;
    }

    private static Camera CameraAt(Vector3 position, Vector3 target)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Node.Position = position;
        // The position has to be set before LookAt, because the direction to the target is taken
        // from where the node stands.
        cam.Node.LookAt(target);
        return cam;
    }

    [Fact]
    public void Quads_stand_round_each_particle_in_the_camera_plane_farthest_first_in_their_colours()
    {
        using var w = new TestWorld();
        var cam = CameraAt(new Vector3(0, 0, -5), Vector3.Zero);
        var fx = new SceneObject("fx");
        var system = Still(fx, 2, new Color(1, 0.5f, 0));
        system.simulationSpace = ParticleSystemSimulationSpace.World;
        var renderer = fx.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = new Material("Particles/Alpha Blended") { Color = new Color(1, 1, 1, 0.5f) };
        // In world space the first particle keeps its birth place and size: it stays at the origin
        // with size 2 when the node moves and startSize changes. The second is born at (1, 0, 3)
        // with size 1. From the camera at z = -5 their depths are 5 and 8, so the later particle
        // must be drawn first.
        system.Emit(1);
        fx.Node.Position = new Vector3(1, 0, 3);
        system.startSize = 1;
        system.Emit(1);

        // An empty array is enough to start with, since BuildQuads replaces it through the
        // reference when it needs room. Only the returned count tells how much of it is in use.
        var quads = new ParticleVertex[0];
        Assert.Equal(2, renderer.BuildQuads(cam, ref quads));
        // The far one (z = 3, size 1) first, then the near one (origin, size 2); corners bottom-left, top-left, top-right, bottom-right.
        Vector3[] expected =
        [
            new(0.5f, -0.5f, 3), new(0.5f, 0.5f, 3), new(1.5f, 0.5f, 3), new(1.5f, -0.5f, 3),
            new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0),
        ];
        for (int i = 0; i < 8; i++) Assert.True(Vector3.Distance(expected[i], quads[i].position) < 1e-4f, $"vertex {i}: {quads[i].position}");
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)], quads[..4].Select(v => v.uv));
        // The particle's colour times the material's tint.
        Assert.All(quads[..8], v => Assert.Equal(new Color32(255, 128, 0, 128), v.color));
    }

    /// <summary>
    /// The second case looks almost straight down, where the view direction nearly meets the
    /// world's up axis. The 0.01 in z keeps the two from being exactly parallel.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0)]
    [InlineData(0, 6, 0.01f)]
    [InlineData(-3, 2, 4)]
    public void Quads_face_the_camera_wherever_it_stands(float x, float y, float z)
    {
        using var w = new TestWorld();
        var cam = CameraAt(new Vector3(x, y, z), new Vector3(0, 1, 0));
        var fx = new SceneObject("fx");
        fx.Node.Position = new Vector3(0, 1, 0);
        var system = Still(fx, 1.5f, Color.White);
        var renderer = fx.AddComponent<ParticleSystemRenderer>();
        system.Emit(1);

        var quads = new ParticleVertex[0];
        Assert.Equal(1, renderer.BuildQuads(cam, ref quads));
        var f = cam.Node.Forward;
        // Equal depth along the camera's forward for all four corners means that the quad is
        // parallel to the view plane, not turned towards the camera's position.
        float depth = Vector3.Dot(quads[0].position - cam.Node.Position, f);
        for (int i = 1; i < 4; i++) Assert.Equal(depth, Vector3.Dot(quads[i].position - cam.Node.Position, f), 3);
        Assert.Equal(1.5f, Vector3.Distance(quads[0].position, quads[1].position), 3);
        Assert.Equal(1.5f, Vector3.Distance(quads[1].position, quads[2].position), 3);
        // Left to right along the camera's right, bottom to top along its up, centred on the particle.
        Assert.True(Vector3.Dot(quads[2].position - quads[1].position, cam.Node.Right) > 1.4f);
        // An edge 1.5 long gives a dot product of 1.5 when it lies along the axis, so more than
        // 1.4 proves both direction and sign; a mirrored quad would give about -1.5.
        Assert.True(Vector3.Dot(quads[1].position - quads[0].position, cam.Node.Up) > 1.4f);
        Assert.True(Vector3.Distance((quads[0].position + quads[2].position) / 2, new Vector3(0, 1, 0)) < 1e-4f);
    }

    [Fact]
    public void Local_particles_follow_their_system_and_age_into_the_end_size_and_colour()
    {
        using var w = new TestWorld();
        var cam = CameraAt(new Vector3(0, 0, -10), Vector3.Zero);
        var fx = new SceneObject("fx");
        var system = Still(fx, 2, Color.White);
        system.sizeOverLifetimeEnd = 0;
        system.colorOverLifetimeEnd = new Color(1, 0, 0, 0);
        var renderer = fx.AddComponent<ParticleSystemRenderer>();
        system.Emit(1);
        // The simulation space is left at its default here, and the particle must move along with
        // the node to x = 2 although it was emitted before the move.
        fx.Node.Position = new Vector3(2, 0, 0);
        // Half its life: half its size, half way to red and see-through.
        system.Simulate(5);

        var quads = new ParticleVertex[0];
        renderer.BuildQuads(cam, ref quads);
        // Size 2 times the half-way factor 0.5 is 1, so the bottom-left corner lies 0.5 left of
        // and below the centre (2, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(1.5f, -0.5f, 0), quads[0].position) < 1e-4f, $"{quads[0].position}");
        Assert.Equal(new Color32(255, 128, 128, 128), quads[0].color);
        // No material was given to this renderer, so it falls back to the dot texture that the UI
        // particle graphic uses.
        Assert.Same(Engine.UI.ParticleGraphic.Dot, renderer.DrawTexture);
        system.Clear();
        Assert.Equal(0, renderer.BuildQuads(cam, ref quads));
    }
}
