namespace Engine;

/// <summary>A navigation mesh baked by the content build, added while this component is enabled.</summary>
public sealed class PrebuiltNavMesh : Behaviour
{
    private NavMeshData? _mesh;
    private TextAsset? _readFrom;
    private NavMeshDataInstance _instance;

    /// <summary>The baked bytes (<see cref="NavMeshData.ToBytes"/>).</summary>
    public TextAsset? Data { get; set; }

    /// <summary>The mesh read from <see cref="Data"/>, or null when there is none or it does not read.</summary>
    public NavMeshData? Mesh
    {
        get
        {
            if (_readFrom != Data) Read();
            return _mesh;
        }
    }

    private void Read()
    {
        _readFrom = Data;
        _mesh = null;
        if (Data == null) return;
        try { _mesh = NavMeshData.FromBytes(Data.Bytes); }
        catch (FormatException e) { Log.Error("PrebuiltNavMesh {0}: {1} is not a navigation mesh: {2}", Name, Data.Name, e.Message); }
    }

    protected override void OnEnabled()
    {
        if (Mesh != null) _instance = NavMesh.AddNavMeshData(_mesh!);
        else Log.Warning("PrebuiltNavMesh {0} has no mesh", Name);
    }

    protected override void OnDisabled() => _instance.Remove();
}
