using System.Numerics;

namespace Engine;

/// <summary>One live particle, in the space its system simulates in.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public float startSize;
    public Color startColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => startLifetime <= 0 ? 1 : 1 - remainingLifetime / startLifetime;
}

/// <summary>Where particles live once emitted: moving with the system, staying in the world, or moving with another node.</summary>
public enum ParticleSystemSimulationSpace { Local, World, Custom }

/// <summary>How stopping treats the particles already out.</summary>
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>Where new particles start and which way they fly: a cone opening upwards, a ring in the plane, or a ball.</summary>
public enum ParticleSystemShapeType { Cone, Circle, Sphere }

/// <summary>A value picked evenly between two bounds for each new particle.</summary>
public struct MinMax
{
    public float min;
    public float max;

    public MinMax(float value) { min = value; max = value; }
    public MinMax(float min, float max) { this.min = min; this.max = max; }

    public static implicit operator MinMax(float value) => new(value);
}
