namespace Game;

/// <summary>How a manifest entry reaches the device.</summary>
public enum ResFileType
{
    /// <summary>Shipped inside the package; downloaded only when a new version changes it.</summary>
    BuildIn = 1,
    /// <summary>Downloaded before the game starts (the basic content).</summary>
    InitDownload = 2,
    /// <summary>Downloaded before the game starts only when the user chose the whole content.</summary>
    Optional = 3,
    /// <summary>Never downloaded by the launch; fetched on demand by scripts.</summary>
    InGame = 4,
}
