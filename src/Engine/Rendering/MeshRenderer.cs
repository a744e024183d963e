using System.Numerics;

namespace Engine;

/// <summary>Draws a mesh at its node.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn at the node; nothing is drawn without one.</summary>
    public Mesh? Mesh { get; set; }

    public override Mesh? DrawnMesh => Mesh;

    public override Bounds WorldBounds => Transform(Mesh?.Bounds ?? default, Node.LocalToWorld);

    internal static Bounds Transform(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var x = Vector3.Abs(new Vector3(m.M11, m.M12, m.M13) * e.X);
        var y = Vector3.Abs(new Vector3(m.M21, m.M22, m.M23) * e.Y);
        var z = Vector3.Abs(new Vector3(m.M31, m.M32, m.M33) * e.Z);
        return new Bounds(c, (x + y + z) * 2);
    }
}
