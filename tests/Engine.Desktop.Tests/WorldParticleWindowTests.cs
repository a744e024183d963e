using System.Numerics;

namespace Engine.Desktop.Tests;

public class WorldParticleWindowTests
{
    // A bright emitter at the origin before a grey wall, seen from 5 units in front; a second particle hides behind the wall.
    private static (ParticleSystem system, SceneObject wall) Stage(Camera cam)
    {
        cam.BackgroundColor = new Engine.Color(0, 0, 0);
        cam.Node.Position = new Vector3(0, 0, -5);
        var wall = new SceneObject("Wall");
        var r = wall.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube();
        r.SharedMaterial = new Material("Unlit/Color") { Color = new Engine.Color(0.5f, 0.5f, 0.5f) };
        wall.Node.Position = new Vector3(0, 0, 2);
        wall.Node.LocalScale = new Vector3(6, 6, 0.2f);

        var fx = new SceneObject("Sparks");
        var system = fx.AddComponent<ParticleSystem>();
        system.rateOverTime = 0;
        system.startSpeed = 0;
        system.startLifetime = 100;
        system.startSize = 1f;
        system.startColor = new Engine.Color(1, 1, 0);
        system.simulationSpace = ParticleSystemSimulationSpace.World;
        fx.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("Particles/Alpha Blended");
        system.Emit(1);
        fx.Node.Position = new Vector3(1.5f, 0, 4);
        system.Emit(1);
        return (system, wall);
    }

    [Fact]
    public void An_emitter_before_a_wall_shows_on_screen_and_one_behind_it_is_hidden()
    {
        var loop = WindowFixture.Loop(320, 240);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        Stage(cam);

        var img = WindowFixture.Shot(loop, "world_particles.png");
        var centre = WindowFixture.Pixel(img, 160, 120);
        Assert.True(centre.r > 220 && centre.g > 220 && centre.b < 60, $"the spark's centre is yellow on the wall: {centre}");
        // Beside it the wall is grey; where the hidden spark stands behind the wall the wall shows.
        Assert.Equal((128, 128, 128), WindowFixture.Pixel(img, 100, 60));
        var behind = cam.WorldToScreenPoint(new Vector3(1.5f, 0, 4));
        Assert.Equal((128, 128, 128), WindowFixture.Pixel(img, (int)behind.X, 240 - (int)behind.Y));
    }

    [Fact]
    public void Particles_draw_into_a_cameras_render_texture_for_its_culling_mask_only()
    {
        var loop = WindowFixture.Loop(320, 240);
        var screen = new SceneObject("ScreenCamera").AddComponent<Camera>();
        screen.Depth = 1;
        var (system, _) = Stage(screen);
        system.SceneObject.Layer = 8;
        // The screen's camera leaves layer 8 out; the texture's camera draws everything.
        screen.CullingMask = ~(1 << 8);
        var cam = new SceneObject("TextureCamera").AddComponent<Camera>();
        cam.BackgroundColor = new Engine.Color(0, 0, 0);
        cam.Node.Position = new Vector3(0, 0, -5);
        var target = new RenderTexture(160, 120, 24, "Sparks");
        cam.TargetTexture = target;

        Texture2D? read = null;
        GameWindow? window = null;
        var options = new WindowOptions { MaxFrames = 3 };
        options.AfterFrame = f => { if (f == 3) read = window!.ReadBack(target); };
        var img = WindowFixture.Shot(loop, "world_particles_texture.png", options, w => window = w);

        Assert.Equal((128, 128, 128), WindowFixture.Pixel(img, 160, 120));
        Assert.NotNull(read);
        // Rows of the read-back start at the bottom; the spark stands in the middle of the texture, the wall beside it.
        var c = read!.GetPixel32(80, 60);
        Assert.True(c.r > 220 && c.g > 220 && c.b < 60, $"the spark in the texture: {c}");
        Assert.Equal(new Color32(128, 128, 128, 255), read.GetPixel32(40, 90));
    }
}
