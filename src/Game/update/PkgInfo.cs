namespace Game;

/// <summary>Where a distribution channel's users get a new package.</summary>
public sealed class PkgInfo
{
    public string channel = "";
    public string pkg_url = "";
}
