namespace Engine;

/// <summary>The asynchronous load of one asset of a bundle; it completes on the next frame.</summary>
public sealed class AssetLoadOperation : PolledOperation
{
    private readonly AssetBundle _bundle;

    internal AssetLoadOperation(AssetBundle bundle, string name, Type type)
    {
        _bundle = bundle;
        Name = name;
        Type = type;
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>The asset, or null when the bundle lacks it or cannot read it.</summary>
    public object? Asset { get; private set; }

    protected internal override bool Poll()
    {
        Asset = _bundle.LoadAsset(Name, Type);
        return true;
    }
}
