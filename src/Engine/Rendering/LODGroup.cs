namespace Engine;

/// <summary>
/// Shows one level of detail of an object at a time. Automatically, each frame before drawing, the level is the first
/// whose threshold the object's screen height reaches in the first camera that sees its layer (the height of
/// <see cref="Size"/> at its distance over the view's height); below the last threshold nothing shows. A forced
/// level holds until <see cref="ForceLOD"/> gets −1.
/// </summary>
public sealed class LODGroup : Behaviour
{
    private LOD[] _lods = [];
    private int _forced = -1;

    public LOD[] Lods
    {
        get => _lods;
        set { _lods = value ?? []; CurrentLod = -2; }
    }

    /// <summary>World size of the object that the screen height is measured with.</summary>
    public float Size { get; set; } = 1;

    /// <summary>The level shown now; −1 when the object is too small for any.</summary>
    public int CurrentLod { get; private set; } = -2;

    public bool IsAutomatic => _forced < 0;

    /// <summary>Holds a level (0 = the most detailed); −1 returns to the automatic choice.</summary>
    public void ForceLOD(int index)
    {
        _forced = index < 0 ? -1 : Math.Min(index, _lods.Length - 1);
        if (_forced >= 0) Show(_forced);
    }

    protected override void OnLateUpdate()
    {
        if (_forced >= 0) { if (CurrentLod != _forced) Show(_forced); return; }
        var cam = ViewingCamera();
        if (cam == null) { if (CurrentLod < 0 && _lods.Length > 0) Show(0); return; }
        Show(Choose(ScreenHeight(cam)));
    }

    /// <summary>The part of the camera's view height the object covers.</summary>
    public float ScreenHeight(Camera cam)
    {
        float size = Size * MaxScale();
        if (cam.Orthographic) return cam.OrthographicSize > 0 ? size / (2 * cam.OrthographicSize) : 1;
        float depth = System.Numerics.Vector3.Dot(cam.Node.Forward, Node.Position - cam.Node.Position);
        if (depth <= cam.NearClip) return 1;
        float viewHeight = 2 * depth * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        return viewHeight > 0 ? size / viewHeight : 1;
    }

    /// <summary>The level for a screen height: the first whose threshold it reaches, or −1.</summary>
    public int Choose(float screenHeight)
    {
        for (int i = 0; i < _lods.Length; i++)
            if (screenHeight >= _lods[i].screenRelativeTransitionHeight) return i;
        return -1;
    }

    private float MaxScale()
    {
        var s = Node.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    private Camera? ViewingCamera()
    {
        var cams = FrameLoop.Current.Cameras;
        Camera? best = null;
        int bit = 1 << SceneObject.Layer;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.TargetTexture != null || (c.CullingMask & bit) == 0) continue;
            if (best == null || c.Depth < best.Depth) best = c;
        }
        return best;
    }

    private void Show(int level)
    {
        if (level == CurrentLod) return;
        CurrentLod = level;
        for (int i = 0; i < _lods.Length; i++)
            foreach (var r in _lods[i].renderers)
                if (r != null && !EngineObject.IsMissing(r)) r.Enabled = false;
        if (level >= 0)
            foreach (var r in _lods[level].renderers)
                if (r != null && !EngineObject.IsMissing(r)) r.Enabled = true;
    }
}
