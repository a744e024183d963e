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
    /// <summary>Where the camera draws: a render texture, or the screen when none.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>What the camera keeps beside the colour for its image effects to read.</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>The shader that draws everything this camera sees instead of the objects' own, or null.</summary>
    public Shader? ReplacementShader { get; private set; }

    /// <summary>The tag that picks the replacement shader's subshader for each object; empty: every object, with the first.</summary>
    public string ReplacementTag { get; private set; } = "";

    /// <summary>From now on the camera draws its objects with that shader: each object whose material's tag value matches a subshader's.</summary>
    public void SetReplacementShader(Shader shader, string replacementTag)
    {
        ReplacementShader = shader ?? throw new ArgumentNullException(nameof(shader));
        ReplacementTag = replacementTag ?? "";
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>
    /// Which subshader of the replacement shader draws an object with this material, or −1 when the object is not
    /// drawn (no subshader has the material's tag value); 0 without a tag.
    /// </summary>
    public int ReplacementSubShader(Material? material)
    {
        if (ReplacementShader == null) return -1;
        if (ReplacementTag == "") return 0;
        return ReplacementShader.FindSubShader(ReplacementTag, material?.GetTag(ReplacementTag) ?? "");
    }

    private readonly List<ImageEffect> _effects = new();

    /// <summary>The enabled image effects on the camera's object, in the order their passes run.</summary>
    public IReadOnlyList<ImageEffect> Effects => _effects;

    internal void AddEffect(ImageEffect effect)
    {
        if (!_effects.Contains(effect)) _effects.Add(effect);
    }

    internal void RemoveEffect(ImageEffect effect) => _effects.Remove(effect);

    /// <summary>Runs one image effect's pass; the window calls it after the camera drew, for each of <see cref="Effects"/>.</summary>
    public static void RenderImage(ImageEffect effect, RenderTexture source, RenderTexture? destination)
    {
        try { effect.RenderImage(source, destination); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The size of what the camera draws into: its target texture, else the screen.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Device.Current.Width;
    public int PixelHeight => TargetTexture?.Height ?? Device.Current.Height;

    /// <summary>Enabled cameras of the current frame loop in depth order.</summary>
    public static IReadOnlyList<Camera> All
    {
        get
        {
            var list = FrameLoop.Current.Cameras;
            list.Sort(ByDepth.Instance);
            return list;
        }
    }

    // One comparer for every frame, so that sorting makes no garbage.
    private sealed class ByDepth : IComparer<Camera>
    {
        public static readonly ByDepth Instance = new();
        public int Compare(Camera? a, Camera? b) => a!.Depth.CompareTo(b!.Depth);
    }

    protected override void OnEnabled()
    {
        FrameLoop.Current.Cameras.Add(this);
        // Effects enabled before the camera was added find it now.
        foreach (var e in SceneObject.GetComponents<ImageEffect>())
            if (e.IsActiveAndEnabled) AddEffect(e);
    }

    protected override void OnDisabled() => FrameLoop.Current.Cameras.Remove(this);

    public float Aspect => PixelWidth / (float)Math.Max(1, PixelHeight);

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
        return new Vector3((ndc.X + 1) / 2 * PixelWidth, (ndc.Y + 1) / 2 * PixelHeight, view.Z);
    }

    /// <summary>The world point at screen pixels (y from the bottom) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ndc = new Vector2(screen.X / PixelWidth * 2 - 1, screen.Y / PixelHeight * 2 - 1);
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

    /// <summary>The ray from the camera through a screen point (pixels, y from the bottom), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, NearClip));
        if (Orthographic) return new Ray(near, Node.Forward);
        return new Ray(near, near - Node.Position);
    }

    /// <summary>The enabled camera with the lowest depth that draws to the screen, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in FrameLoop.Current.Cameras)
                if (c.TargetTexture == null && (best == null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }
}
