namespace Engine;

/// <summary>The registration of a <see cref="NavMeshData"/> with the navigation of the current frame loop.</summary>
public readonly struct NavMeshDataInstance
{
    internal readonly int Id;
    internal readonly FrameLoop? Loop;

    internal NavMeshDataInstance(int id, FrameLoop loop)
    {
        Id = id;
        Loop = loop;
    }

    /// <summary>Still registered.</summary>
    public bool valid => Loop != null && Loop == NavigationSystem.LoopOrNull && NavigationSystem.Current.Has(Id);

    public void Remove() => NavMesh.RemoveNavMeshData(this);
}
