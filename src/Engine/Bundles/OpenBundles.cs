namespace Engine;

/// <summary>The bundles one frame loop has open, with the key they open with and the resolver for their prefabs.</summary>
internal sealed class OpenBundles
{
    public readonly List<AssetBundle> Open = new();
    public string? DecryptKey;
    public IAssetResolver? DefaultResolver;
}
