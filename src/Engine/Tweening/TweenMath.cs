using System.Numerics;

namespace Engine.Tweening;

/// <summary>Interpolation of a tweened value type; a struct, so that generic tweens are specialised and nothing is boxed.</summary>
internal interface ITweenMath<T>
{
    /// <summary>Unclamped, so overshooting curves overshoot.</summary>
    T Lerp(T a, T b, float k);
}

internal struct FloatMath : ITweenMath<float>
{
    public readonly float Lerp(float a, float b, float k) => a + (b - a) * k;
}

/// <summary>Volumes never leave 0..1, even on curves that overshoot.</summary>
internal struct VolumeMath : ITweenMath<float>
{
    public readonly float Lerp(float a, float b, float k) => Math.Clamp(a + (b - a) * k, 0f, 1f);
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public readonly Vector2 Lerp(Vector2 a, Vector2 b, float k) => a + (b - a) * k;
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public readonly Vector3 Lerp(Vector3 a, Vector3 b, float k) => a + (b - a) * k;
}

internal struct ColorMath : ITweenMath<Color>
{
    public readonly Color Lerp(Color a, Color b, float k) =>
        new(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, a.a + (b.a - a.a) * k);
}
