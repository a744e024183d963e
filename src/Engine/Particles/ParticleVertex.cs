using System.Numerics;

namespace Engine;

/// <summary>A corner of a particle's quad in world space, as a 3D camera draws it.</summary>
public struct ParticleVertex
{
    public Vector3 position;
    public Vector2 uv;
    public Color32 color;
}
