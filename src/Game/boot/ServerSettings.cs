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
    /// <summary>
    /// The certificate the content server must present: a key hash "sha256/BASE64", or a certificate file relative to the
    /// repository. Empty trusts the server's certificate the usual way.
    /// </summary>
    public string ContentServerPin { get; set; } = "";
    /// <summary>The crash report endpoint: a URL, or a path on <see cref="ContentServer"/>.</summary>
    public string CrashReports { get; set; } = "/reports/crash";
}
