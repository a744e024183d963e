using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws the particle system of its object inside a canvas, in the canvas's drawing order: one quad per particle,
/// sized and coloured over its life, textured with its sprite or a soft round dot. It takes no pointer input.
/// </summary>
public sealed class ParticleGraphic : Graphic
{
    private ParticleSystem? _system;
    private Sprite? _sprite;
    private bool _hadParticles;
    private static Texture2D? s_dot;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; SetVerticesDirty(); } }

    public ParticleSystem? System => _system != null && !IsMissing(_system) ? _system : _system = SceneObject.GetComponent<ParticleSystem>();

    public override Texture2D MainTexture => _sprite?.Texture ?? Dot;

    protected internal override bool DrawsOutsideRect => true;

    /// <summary>A white disc that fades to its rim, made once.</summary>
    public static Texture2D Dot
    {
        get
        {
            if (s_dot != null && !s_dot.IsDestroyed) return s_dot;
            const int n = 32;
            var t = new Texture2D(n, n, TextureFormat.RGBA32, "ParticleDot");
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float k = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                    t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(255 * k * k)));
                }
            t.Apply();
            return s_dot = t;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        RaycastTarget = false;
    }

    protected override void OnLateUpdate()
    {
        var s = System;
        bool has = s != null && s.particleCount > 0;
        // A system that just emptied draws once more, to clear its last quads.
        if (has || _hadParticles) SetVerticesDirty();
        _hadParticles = has;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = System;
        if (s == null || s.particleCount == 0) return;
        var space = s.SimulationNode;
        var toLocal = Node.WorldToLocal;
        var fromSpace = space == null ? Matrix4x4.Identity : space.LocalToWorld;
        bool own = space == Node;
        var uv = _sprite?.OuterUV ?? new Vector4(0, 0, 1, 1);
        var tint = DrawColor;
        var endColor = s.colorOverLifetimeEnd;
        float endSize = s.sizeOverLifetimeEnd;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        foreach (ref readonly var p in s.Particles)
        {
            float age = p.NormalizedAge;
            var pos = own ? p.position : Vector3.Transform(Vector3.Transform(p.position, fromSpace), toLocal);
            float half = p.startSize * (1 + (endSize - 1) * age) * 0.5f;
            var c = (p.startColor * Color.Lerp(Color.White, endColor, age) * tint).To32();
            quad[0] = new UIVertex(pos + new Vector3(-half, -half, 0), c, new Vector2(uv.X, uv.Y));
            quad[1] = new UIVertex(pos + new Vector3(-half, half, 0), c, new Vector2(uv.X, uv.W));
            quad[2] = new UIVertex(pos + new Vector3(half, half, 0), c, new Vector2(uv.Z, uv.W));
            quad[3] = new UIVertex(pos + new Vector3(half, -half, 0), c, new Vector2(uv.Z, uv.Y));
            vh.AddUIVertexQuad(quad);
        }
    }
}
