namespace Engine;

/// <summary>
/// Draws something at its node with one material per submesh, for every camera whose culling mask has the object's
/// layer. <see cref="SharedMaterials"/> are shared with every renderer that uses them; the first read of
/// <see cref="Materials"/> or <see cref="Material"/> makes this renderer's own copies, named "&lt;name&gt; (Instance)",
/// which later reads return.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _materials = [];
    private bool[] _own = [];

    /// <summary>A copy of the shared array; write it back to change the slots.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            var next = (Material?[])(value ?? []).Clone();
            var own = new bool[next.Length];
            // A slot keeps being this renderer's own copy when the same copy is written back.
            for (int i = 0; i < next.Length; i++) own[i] = i < _materials.Length && _own[i] && ReferenceEquals(next[i], _materials[i]);
            _materials = next;
            _own = own;
        }
    }

    /// <summary>The first material slot, shared with other renderers that use it; setting it makes the slot shared again.</summary>
    [NotSaved]
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = [value]; _own = [false]; return; }
            _materials[0] = value;
            _own[0] = false;
        }
    }

    /// <summary>This renderer's own material copies, made on first access (a new array each read; the copies stay).</summary>
    [NotSaved]
    public Material?[] Materials
    {
        get
        {
            MakeOwn();
            return (Material?[])_materials.Clone();
        }
        set
        {
            SharedMaterials = value;
            Array.Fill(_own, true);
        }
    }

    /// <summary>This renderer's own copy of the first material.</summary>
    [NotSaved]
    public Material? Material
    {
        get
        {
            MakeOwn();
            return SharedMaterial;
        }
        set
        {
            SharedMaterial = value;
            if (_own.Length > 0) _own[0] = true;
        }
    }

    /// <summary>How many material slots the renderer has.</summary>
    public int MaterialCount => _materials.Length;

    /// <summary>The material drawn in a slot, without making copies; for the window.</summary>
    public Material? GetDrawMaterial(int slot) => slot < _materials.Length ? _materials[slot] : null;

    private void MakeOwn()
    {
        for (int i = 0; i < _materials.Length; i++)
        {
            if (_own[i]) continue;
            _own[i] = true;
            var shared = _materials[i];
            if (shared != null) _materials[i] = new Material(shared) { Name = shared.Name + " (Instance)" };
        }
    }

    protected override void OnEnabled() => FrameLoop.Current.Renderers.Add(this);
    protected override void OnDisabled() => FrameLoop.Current.Renderers.Remove(this);

    /// <summary>The mesh to draw, if any.</summary>
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>The box around what it draws, in world space.</summary>
    public abstract Bounds WorldBounds { get; }
}
