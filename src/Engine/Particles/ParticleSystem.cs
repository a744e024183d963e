using System.Numerics;

namespace Engine;

/// <summary>
/// An emitter of particles: it emits at a rate (and an optional burst at the start of each cycle) from a shape, with a
/// lifetime, speed, size and colour picked per particle, scales size and colour over each particle's life, and moves
/// them with gravity on game time. Particles live in the system's own space, in the world, or in a given node's
/// space. Playing and stopping can reach the systems below it; stopping may only stop emission and let the particles
/// already out live their lives. Drawing is separate: a <see cref="UI.ParticleGraphic"/> beside it draws it in a canvas.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[1000];
    private int _count;
    private bool _playing, _emitting, _paused;
    private float _time, _emitDebt;
    private bool _burstDone;
    private uint _random = 0x9E3779B9;
    private int _maxParticles = 1000;
    private uint _seed = 0x9E3779B9;

    /// <summary>Seconds of one emission cycle, 5 by default.</summary>
    public float duration { get; set; } = 5f;
    /// <summary>Whether emission starts a new cycle at the end of each one; off, it stops after one.</summary>
    public bool loop { get; set; } = true;
    /// <summary>Whether the system starts playing when it is enabled.</summary>
    public bool playOnAwake { get; set; } = true;
    /// <summary>Each new particle's lifetime in seconds, fixed or picked in a range.</summary>
    public MinMax startLifetime { get; set; } = 1f;
    /// <summary>Each new particle's speed in units per second, fixed or picked in a range.</summary>
    public MinMax startSpeed { get; set; } = 100f;
    /// <summary>Each new particle's size in units, fixed or picked in a range.</summary>
    public MinMax startSize { get; set; } = 16f;
    /// <summary>Each new particle's colour; with randomBetweenColors, one end of the range.</summary>
    public Color startColor { get; set; } = Color.White;
    /// <summary>Each particle's colour is picked between <see cref="startColor"/> and this one.</summary>
    public Color startColor2 { get; set; } = Color.White;
    /// <summary>Whether each particle's colour is picked between startColor and startColor2.</summary>
    public bool randomBetweenColors { get; set; }
    /// <summary>Acceleration in units per second squared, in the simulation space.</summary>
    public Vector3 gravity { get; set; }
    /// <summary>Particles emitted per second while emitting, 10 by default.</summary>
    public float rateOverTime { get; set; } = 10f;
    /// <summary>Particles emitted at once when each cycle starts.</summary>
    public int burstCount { get; set; }
    /// <summary>The shape particles are emitted from, a cone by default.</summary>
    public ParticleSystemShapeType shape { get; set; } = ParticleSystemShapeType.Cone;
    /// <summary>The radius of the emitting shape; 0 emits from its centre.</summary>
    public float radius { get; set; }
    /// <summary>Half-opening of the cone in degrees.</summary>
    public float angle { get; set; } = 25f;
    /// <summary>Size factor at the end of a particle's life (linear from 1).</summary>
    public float sizeOverLifetimeEnd { get; set; } = 1f;
    /// <summary>Colour factor at the end of a particle's life (linear from white); its alpha fades particles out.</summary>
    public Color colorOverLifetimeEnd { get; set; } = Color.White;
    /// <summary>The space particles live in: the system's own, the world's or a given node's.</summary>
    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
    /// <summary>The node whose space particles live in with <see cref="ParticleSystemSimulationSpace.Custom"/>.</summary>
    public Node? customSimulationSpace { get; set; }

    /// <summary>The seed of the system's random picks; setting it restarts them, 0 is taken as 1.</summary>
    public uint randomSeed
    {
        get => _seed;
        set { _seed = value == 0 ? 1 : value; _random = _seed; }
    }

    /// <summary>The most particles alive at once, 1000 by default; lowering it drops the ones beyond.</summary>
    public int maxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            if (_particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);
            _count = Math.Min(_count, _maxParticles);
        }
    }

    /// <summary>The particles alive now.</summary>
    public int particleCount => _count;
    /// <summary>True while the system plays and is not paused.</summary>
    public bool isPlaying => _playing && !_paused;
    /// <summary>True while the system plays, emits and is not paused.</summary>
    public bool isEmitting => _playing && _emitting && !_paused;
    /// <summary>True while the system is paused.</summary>
    public bool isPaused => _paused;
    /// <summary>True when the system does not play and has no particle left.</summary>
    public bool isStopped => !_playing && _count == 0;
    /// <summary>Emitting, or with particles still out.</summary>
    public bool IsAlive() => _playing && _emitting || _count > 0;

    /// <summary>Time into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles, in the simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>The node whose local space particle positions are in; null for the world.</summary>
    public Node? SimulationNode => simulationSpace switch
    {
        ParticleSystemSimulationSpace.Local => Node,
        ParticleSystemSimulationSpace.Custom => customSimulationSpace != null && !IsMissing(customSimulationSpace) ? customSimulationSpace : Node,
        _ => null,
    };

    protected override void OnEnabled()
    {
        if (playOnAwake && !_playing) Play(false);
    }

    /// <summary>Starts the system, or resumes it from a pause; by default also the systems below it.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren) ForEach(static p => p.PlayOne());
        else PlayOne();
    }

    /// <summary>Stops emitting and, by default, clears the particles; by default also the systems below it.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmittingAndClear)
    {
        if (withChildren) ForEach(p => p.StopOne(stopBehavior));
        else StopOne(stopBehavior);
    }

    /// <summary>Freezes the system and its particles until Play; by default also the systems below it.</summary>
    public void Pause(bool withChildren = true)
    {
        if (withChildren) ForEach(static p => p._paused = true);
        else _paused = true;
    }

    /// <summary>Removes every particle at once; by default also from the systems below it.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren) ForEach(static p => p._count = 0);
        else _count = 0;
    }

    /// <summary>Emits particles at once, as the emitter would.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) EmitOne();
    }

    private void PlayOne()
    {
        if (_paused) { _paused = false; return; }
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _emitDebt = 0;
        _burstDone = false;
    }

    private void StopOne(ParticleSystemStopBehavior behavior)
    {
        _emitting = false;
        _playing = false;
        _paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
    }

    private void ForEach(Action<ParticleSystem> action)
    {
        var list = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        foreach (var p in list) action(p);
    }

    protected override void OnUpdate() => Simulate(Clock.DeltaTime);

    /// <summary>Moves the system on by <paramref name="dt"/> seconds: ages, moves and removes particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (_paused || dt <= 0) return;
        Age(dt);
        if (!_playing || !_emitting) return;
        if (!_burstDone)
        {
            _burstDone = true;
            Emit(burstCount);
        }
        float emitTime = dt;
        _time += dt;
        if (_time >= duration && duration > 0)
        {
            if (loop)
            {
                _time %= duration;
                _burstDone = false;
            }
            else
            {
                emitTime -= _time - duration;
                _emitting = false;
            }
        }
        _emitDebt += MathF.Max(0, emitTime) * rateOverTime;
        while (_emitDebt >= 1)
        {
            _emitDebt -= 1;
            EmitOne();
        }
        if (!_emitting) _playing = false;
    }

    private void Age(float dt)
    {
        var g = gravity;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            i++;
        }
    }

    private void EmitOne()
    {
        if (_count >= _maxParticles) return;
        Vector3 origin, direction;
        switch (shape)
        {
            case ParticleSystemShapeType.Circle:
                {
                    float a = Next() * MathF.Tau;
                    direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    origin = direction * radius * Next();
                    break;
                }
            case ParticleSystemShapeType.Sphere:
                {
                    float z = Next() * 2 - 1, a = Next() * MathF.Tau, r = MathF.Sqrt(1 - z * z);
                    direction = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
                    origin = direction * radius * Next();
                    break;
                }
            default:
                {
                    float spread = (Next() * 2 - 1) * angle * MathF.PI / 180f;
                    direction = new Vector3(MathF.Sin(spread), MathF.Cos(spread), 0);
                    origin = new Vector3((Next() * 2 - 1) * radius, 0, 0);
                    break;
                }
        }
        float speed = Pick(startSpeed);
        var velocity = direction * speed;
        // Emitted from this node; stored in the simulation space.
        var worldOrigin = Node.TransformPoint(origin);
        var worldVelocity = Node.TransformDirection(velocity) * Node.LossyScale;
        var space = SimulationNode;
        float life = MathF.Max(0.001f, Pick(startLifetime));
        _particles[_count++] = new Particle
        {
            position = space == null ? worldOrigin : space == Node ? origin : space.InverseTransformPoint(worldOrigin),
            velocity = space == null ? worldVelocity : space == Node ? velocity : space.InverseTransformDirection(worldVelocity) / Safe(space.LossyScale),
            startLifetime = life,
            remainingLifetime = life,
            startSize = Pick(startSize),
            startColor = randomBetweenColors ? Color.Lerp(startColor, startColor2, Next()) : startColor,
        };
    }

    private static Vector3 Safe(Vector3 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);

    private float Pick(MinMax m) => m.min == m.max ? m.min : m.min + (m.max - m.min) * Next();

    // xorshift: the same seed gives the same particles, so tests and screenshots repeat.
    private float Next()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) / 16777216f;
    }
}
