namespace Engine;

/// <summary>The asynchronous open of a bundle file: it completes on the next frame with the bundle, or null and an error.</summary>
public sealed class BundleOpenOperation : PolledOperation
{
    internal BundleOpenOperation(string path) => Path = path;

    public string Path { get; }

    /// <summary>The open bundle, or null when the file is missing or not a sound bundle.</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>Why the open failed; empty on success.</summary>
    public string Error { get; private set; } = "";

    protected internal override bool Poll()
    {
        Bundle = AssetBundle.Open(Path, out var error);
        Error = Bundle == null ? error : "";
        return true;
    }
}
