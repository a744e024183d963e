namespace Engine;

/// <summary>The asynchronous load of every asset of a bundle, in name-list order; it completes on the next frame.</summary>
public sealed class AllAssetsOperation : PolledOperation
{
    private readonly AssetBundle _bundle;

    internal AllAssetsOperation(AssetBundle bundle) => _bundle = bundle;

    /// <summary>One object per asset name that could be read, in the order of <see cref="AssetBundle.GetAllAssetNames"/>.</summary>
    public object[] AllAssets { get; private set; } = [];

    protected internal override bool Poll()
    {
        AllAssets = _bundle.LoadAllAssets();
        return true;
    }
}
