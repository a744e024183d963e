namespace Game;

/// <summary>Build secrets. They live only in settings, never in code, and are never logged.</summary>
public sealed class KeySettings
{
    /// <summary>16 characters; reordered by <see cref="AssetBundleKeyOrder"/> into the bundle decryption key.</summary>
    public string AssetBundleDecryptKey { get; set; } = "";
    /// <summary>Position rule: character i of the key is character AssetBundleKeyOrder[i] of the stored text.</summary>
    public int[] AssetBundleKeyOrder { get; set; } = [];
    /// <summary>32 lower-case hex characters used to sign request URLs.</summary>
    public string PackageSignKey { get; set; } = "";
    /// <summary>Key of the packed Lua sources.</summary>
    public string LuaKey { get; set; } = "";
    /// <summary>Public key (PEM) that checks the signatures of the content server's version document and manifest; empty turns the checks off.</summary>
    public string ManifestPublicKey { get; set; } = "";
}
