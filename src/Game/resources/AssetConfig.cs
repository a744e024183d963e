namespace Game;

/// <summary>One asset path of the manifest and the bundle that holds it.</summary>
public sealed class AssetConfig
{
    public string key = "";
    public string ab = "";
    private string? _name;

    public AssetConfig(string key, string ab)
    {
        this.key = key;
        this.ab = ab;
    }

    /// <summary>The file-name part of the path, extension kept: the name the bundle knows the asset by.</summary>
    public string name
    {
        get
        {
            if (_name == null)
            {
                int slash = Math.Max(key.LastIndexOf('/'), key.LastIndexOf('\\'));
                _name = slash < 0 ? key : key[(slash + 1)..];
            }
            return _name;
        }
    }
}
