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
        CanvasSystem.ForCurrentLoop().Add(this);
        EventSystem.ForCurrentLoop();
    }
    protected override void OnDisabled() => CanvasSystem.ForCurrentLoop().Remove(this);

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
