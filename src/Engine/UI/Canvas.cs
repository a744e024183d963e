using System.Numerics;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>The root of a UI tree: how it is placed on the screen and in which order it draws.</summary>
public sealed class Canvas : Behaviour
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera { get; set; }
    /// <summary>Distance of a camera-space canvas in front of its camera.</summary>
    public float PlaneDistance { get; set; } = 100f;
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }
    /// <summary>Screen pixels per canvas unit; set by a scaler on a root canvas.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var n = Node.Parent; n != null; n = n.Parent)
            {
                var c = n.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return false;
            }
            return true;
        }
    }

    /// <summary>Sorting order used when drawing: its own when root or overriding, else its parent canvas's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (IsRootCanvas || OverrideSorting) return SortingOrder;
            return Node.Parent?.SceneObject.GetComponentInParent<Canvas>()?.EffectiveSortingOrder ?? SortingOrder;
        }
    }

    protected override void OnCreated()
    {
        if (SceneObject.Rect == null) SceneObject.AddComponent(typeof(UiRect));
    }

    protected override void OnEnabled()
    {
        CanvasSystem.ForCurrentPlayer().Add(this);
        EventSystem.ForCurrentPlayer();
    }
    protected override void OnDisabled() => CanvasSystem.ForCurrentPlayer().Remove(this);

    /// <summary>Places a root canvas over the whole screen: world units are then screen pixels, y up.</summary>
    internal void FitScreen()
    {
        if (!IsRootCanvas) return;
        var rect = (UiRect)Node;
        var d = Device.Current;
        float k = ScaleFactor <= 0 ? 1 : ScaleFactor;
        // A root canvas has no parent rectangle, so its anchored position is its place on the screen.
        rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(d.Width / k, d.Height / k), new Vector2(d.Width / 2f, d.Height / 2f));
        var scale = new Vector3(k, k, k);
        if (rect.LocalScale != scale) rect.LocalScale = scale;
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a root canvas so that a reference resolution fills the screen, matching width, height or between.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 matches the width, 1 the height, between blends them on a log scale.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The factor for a screen size.</summary>
    public float ComputeScale(float width, float height)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        float lw = MathF.Log2(width / ReferenceResolution.X);
        float lh = MathF.Log2(height / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
    }

    internal void Apply(Canvas canvas)
    {
        var d = Device.Current;
        canvas.ScaleFactor = ComputeScale(d.Width, d.Height);
    }
}
