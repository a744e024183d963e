using System.Net;
using System.Net.Security;

namespace Engine;

/// <summary>The HTTP clients of web requests: one shared client with the usual certificate checks, and clients made for pins.</summary>
internal static class WebClients
{
    public static readonly HttpClient Default = Create(null);

    public static HttpClient Create(SslClientAuthenticationOptions? tls)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            // Connections are renewed now and then so a changed DNS entry for the content server is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseCookies = false,
        };
        if (tls != null) handler.SslOptions = tls;
        // Each request has its own time-out, counted by the transfer.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
