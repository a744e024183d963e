using System.Numerics;

namespace Engine.UI;

/// <summary>How a root canvas is placed: over the screen, in front of a camera, or in the world.</summary>
public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>The root of a UI tree: how it is placed on the screen and in which order it draws.</summary>
public sealed class Canvas : Behaviour
{
    private int _sortingLayerId;

    /// <summary>How a root canvas is placed; a nested canvas follows its root's.</summary>
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera a camera-space canvas sits in front of, and the one world-space canvases are seen through.</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>Distance of a camera-space canvas in front of its camera.</summary>
    public float PlaneDistance { get; set; } = 100f;
    /// <summary>Draw order within the sorting layer: higher draws on top. Used by a root canvas or one that overrides sorting.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Whether a nested canvas draws by its own sorting layer and order instead of its parent's.</summary>
    public bool OverrideSorting { get; set; }
    /// <summary>Screen pixels per canvas unit; set by a scaler on a root canvas.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The sorting layer by id; layers draw before orders count, higher layers on top.</summary>
    public int SortingLayerID { get => _sortingLayerId; set => _sortingLayerId = value; }

    /// <summary>The sorting layer by name; a name with no layer sets the default layer.</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IDToName(_sortingLayerId);
        set => _sortingLayerId = SortingLayer.NameToID(value);
    }

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest enabled canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var n = Node.Parent; n != null; n = n.Parent)
            {
                var c = n.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    /// <summary>The top canvas of this tree; its render mode and camera place every canvas below it.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The camera that screen points go through for this canvas: none for overlay canvases.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            if (root.RenderMode == RenderMode.ScreenSpaceOverlay) return null;
            return root.WorldCamera is { } cam && !IsMissing(cam) ? cam : null;
        }
    }

    /// <summary>Sorting order used when drawing: its own when root or overriding, else its parent canvas's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>Sorting layer used when drawing, by the same rule as the order.</summary>
    public int EffectiveSortingLayerID => IsRootCanvas || OverrideSorting ? _sortingLayerId : ParentCanvas!.EffectiveSortingLayerID;

    /// <summary>Lays out and rebuilds every canvas now, as the end of the frame would.</summary>
    public static void ForceUpdateCanvases() => CanvasSystem.ForCurrentLoop().Update();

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

    /// <summary>
    /// Places a root canvas over the whole screen. Overlay: world units are screen pixels, y up. Camera space: the
    /// same rectangle sits <see cref="PlaneDistance"/> in front of the camera, scaled to fill its view. World space
    /// canvases stay where they are.
    /// </summary>
    internal void FitScreen()
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace) return;
        var rect = (UiRect)Node;
        var d = Device.Current;
        float k = ScaleFactor <= 0 ? 1 : ScaleFactor;
        var size = new Vector2(d.Width / k, d.Height / k);
        var cam = RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera != null && !IsMissing(WorldCamera) ? WorldCamera : null;
        if (cam == null)
        {
            // A root canvas has no parent rectangle, so its anchored position is its place on the screen.
            rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, new Vector2(d.Width / 2f, d.Height / 2f));
            var scale = new Vector3(k);
            if (rect.LocalScale != scale) rect.LocalScale = scale;
            return;
        }
        float worldHeight = cam.Orthographic ? cam.OrthographicSize * 2 : 2 * PlaneDistance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float s = worldHeight / size.Y;
        var camNode = cam.Node;
        rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, Vector2.Zero);
        SetPose(rect, camNode.Position + camNode.Forward * PlaneDistance, camNode.Rotation, new Vector3(s));
    }

    private static void SetPose(UiRect rect, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (rect.LocalScale != scale) rect.LocalScale = scale;
        if (rect.LocalRotation != rotation) rect.LocalRotation = rotation;
        if (rect.LocalPosition != position) rect.LocalPosition = position;
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
