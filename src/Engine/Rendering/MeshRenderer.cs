namespace Engine;

/// <summary>Draws a mesh with a material at its node, for every camera whose culling mask has the object's layer.</summary>
public sealed class MeshRenderer : Behaviour
{
    private Material? _instance;

    public Mesh? Mesh { get; set; }

    /// <summary>The shared material; changes show on every renderer that uses it.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own copy of the shared material, made on first access and named "(Instance)".</summary>
    public Material? Material
    {
        get
        {
            if (_instance == null && SharedMaterial != null)
            {
                _instance = new Material(SharedMaterial) { Name = SharedMaterial.Name + " (Instance)" };
                SharedMaterial = _instance;
            }
            return _instance ?? SharedMaterial;
        }
        set { _instance = value; SharedMaterial = value; }
    }

    protected override void OnEnabled() => FrameLoop.Current.Renderers.Add(this);
    protected override void OnDisabled() => FrameLoop.Current.Renderers.Remove(this);
}
