using Engine;

namespace Game;

/// <summary>Describes a pool of scene objects: its name, template, size and whether the size is fixed.</summary>
public sealed class PoolInfo
{
    public string poolName = "";
    public SceneObject? prefab;
    public int poolSize;
    public bool fixedSize;
}
