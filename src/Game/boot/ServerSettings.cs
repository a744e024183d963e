namespace Game;

/// <summary>Base addresses of the servers the launch talks to.</summary>
public sealed class ServerSettings
{
    /// <summary>Intranet file server, ending in "/httpfile/".</summary>
    public string IntranetFileServer { get; set; } = "http://127.0.0.1:8080/httpfile/";
    /// <summary>Intranet asset server, ending in "/assets/".</summary>
    public string IntranetAssetServer { get; set; } = "http://127.0.0.1:8080/assets/";
    /// <summary>Public content server, without a trailing slash.</summary>
    public string ContentServer { get; set; } = "https://127.0.0.1:8443";
    /// <summary>The game server's TCP address as host:port; the content build writes it into the info document's server list.</summary>
    public string GameServer { get; set; } = "127.0.0.1:19001";
}
