using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the particle system of its object in the world, for each camera whose culling mask has the object's layer:
/// one quad per particle facing the camera, sized and coloured over its life, tinted by the material's "_Color" and
/// textured with its "_MainTex" (a soft round dot without one). The quads come farthest first, so that blended
/// particles cover each other in the right order; they test the scene's depth without writing it.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;
    private float[] _depths = [];
    private int[] _order = [];

    public ParticleSystem? System => _system != null && !IsMissing(_system) ? _system : _system = SceneObject.GetComponent<ParticleSystem>();

    /// <summary>Particles draw as quads, not as a mesh.</summary>
    public override Mesh? DrawnMesh => null;

    /// <summary>What the quads are textured with.</summary>
    public Texture DrawTexture => GetDrawMaterial(0)?.MainTexture ?? UI.ParticleGraphic.Dot;

    public override Bounds WorldBounds
    {
        get
        {
            var s = System;
            if (s == null || s.particleCount == 0) return new Bounds(Node.Position, Vector3.Zero);
            var space = s.SimulationNode;
            var m = space?.LocalToWorld ?? Matrix4x4.Identity;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (ref readonly var p in s.Particles)
            {
                var w = Vector3.Transform(p.position, m);
                var half = new Vector3(p.startSize * MathF.Max(1, s.sizeOverLifetimeEnd) * 0.5f);
                min = Vector3.Min(min, w - half);
                max = Vector3.Max(max, w + half);
            }
            return new Bounds((min + max) / 2, max - min);
        }
    }

    /// <summary>
    /// Writes four vertices per live particle as the camera sees them (bottom-left, top-left, top-right, bottom-right
    /// of a quad in the camera's view plane), farthest first, growing the buffer when needed; returns the quad count.
    /// </summary>
    public int BuildQuads(Camera camera, ref ParticleVertex[] vertices)
    {
        var s = System;
        if (s == null || s.particleCount == 0) return 0;
        var particles = s.Particles;
        int n = particles.Length;
        if (vertices.Length < n * 4) vertices = new ParticleVertex[Math.Max(n * 4, vertices.Length * 2)];
        if (_order.Length < n) { _order = new int[n]; _depths = new float[n]; }
        var space = s.SimulationNode;
        var toWorld = space?.LocalToWorld ?? Matrix4x4.Identity;
        var eye = camera.Node.Position;
        var forward = camera.Node.Forward;
        var right = camera.Node.Right;
        var up = camera.Node.Up;
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            // Negated, so that an ascending sort puts the farthest first.
            _depths[i] = -Vector3.Dot(Vector3.Transform(particles[i].position, toWorld) - eye, forward);
        }
        Array.Sort(_depths, _order, 0, n);
        var tint = GetDrawMaterial(0)?.Color ?? Color.White;
        var endColor = s.colorOverLifetimeEnd;
        float endSize = s.sizeOverLifetimeEnd;
        for (int k = 0; k < n; k++)
        {
            ref readonly var p = ref particles[_order[k]];
            float age = p.NormalizedAge;
            var centre = Vector3.Transform(p.position, toWorld);
            float half = p.startSize * (1 + (endSize - 1) * age) * 0.5f;
            var c = (p.startColor * Color.Lerp(Color.White, endColor, age) * tint).To32();
            Vector3 r = right * half, u = up * half;
            int v = k * 4;
            vertices[v] = new ParticleVertex { position = centre - r - u, uv = new Vector2(0, 0), color = c };
            vertices[v + 1] = new ParticleVertex { position = centre - r + u, uv = new Vector2(0, 1), color = c };
            vertices[v + 2] = new ParticleVertex { position = centre + r + u, uv = new Vector2(1, 1), color = c };
            vertices[v + 3] = new ParticleVertex { position = centre + r - u, uv = new Vector2(1, 0), color = c };
        }
        return n;
    }
}
