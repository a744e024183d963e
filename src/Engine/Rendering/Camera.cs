using System.Numerics;

namespace Engine;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>A view into the world: perspective or orthographic, drawing the layers of its culling mask in depth order.</summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic { get; set; }
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees when perspective.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }
    public int CullingMask { get; set; } = -1;
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);
    public bool AllowHdr { get; set; }
    public bool AllowMsaa { get; set; }

    /// <summary>Enabled cameras of the current frame loop in depth order.</summary>
    public static IReadOnlyList<Camera> All
    {
        get
        {
            var list = FrameLoop.Current.Cameras;
            list.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            return list;
        }
    }

    protected override void OnEnabled() => FrameLoop.Current.Cameras.Add(this);
    protected override void OnDisabled() => FrameLoop.Current.Cameras.Remove(this);

    public float Aspect => Device.Current.Width / (float)Math.Max(1, Device.Current.Height);

    /// <summary>World to view: the camera looks along its forward (+z) axis.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Node.Position;
            return Matrix4x4.CreateLookAtLeftHanded(pos, pos + Node.Forward, Node.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographicLeftHanded(OrthographicSize * 2 * Aspect, OrthographicSize * 2, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathF.PI / 180f, Aspect, NearClip, FarClip);

    /// <summary>Screen pixels (y from the bottom) and the distance in front of the camera in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        if (clip.W == 0) return new Vector3(0, 0, view.Z);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X + 1) / 2 * Device.Current.Width, (ndc.Y + 1) / 2 * Device.Current.Height, view.Z);
    }

    /// <summary>The world point at screen pixels (y from the bottom) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ndc = new Vector2(screen.X / Device.Current.Width * 2 - 1, screen.Y / Device.Current.Height * 2 - 1);
        Vector3 view;
        if (Orthographic)
            view = new Vector3(ndc.X * OrthographicSize * Aspect, ndc.Y * OrthographicSize, screen.Z);
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            view = new Vector3(ndc.X * t * Aspect * screen.Z, ndc.Y * t * screen.Z, screen.Z);
        }
        return Node.Position + Node.Right * view.X + Node.Up * view.Y + Node.Forward * view.Z;
    }

    /// <summary>The ray from the camera through a screen point (pixels, y from the bottom).</summary>
    public Ray ScreenPointToRay(System.Numerics.Vector2 screen)
    {
        if (Orthographic)
            return new Ray(ScreenToWorldPoint(new Vector3(screen, NearClip)), Node.Forward);
        var pos = Node.Position;
        return new Ray(pos, ScreenToWorldPoint(new Vector3(screen, 1)) - pos);
    }
}
