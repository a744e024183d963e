using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine;

namespace Game;

/// <summary>
/// Pins the content server's certificate named in the settings, so the hot update takes content only from our server.
/// The setting is a key hash ("sha256/...") or a certificate file (PEM or DER), relative to the settings' base folder.
/// </summary>
public static class ContentServerPin
{
    public static void Apply(ServerSettings servers, string baseDirectory, CertificatePins pins)
    {
        if (!Uri.TryCreate(servers.ContentServer, UriKind.Absolute, out var server) || server.Scheme != Uri.UriSchemeHttps) return;
        var pin = servers.ContentServerPin;
        // Without a pin the server's certificate must be trusted the usual way, as a public server's is.
        if (string.IsNullOrWhiteSpace(pin)) return;
        if (CertificatePins.IsKeyHash(pin))
        {
            pins.Pin(server.Host, pin);
            return;
        }
        var file = Path.IsPathRooted(pin) ? pin : Path.Combine(baseDirectory, pin);
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificateFromFile(file);
            pins.Pin(server.Host, CertificatePins.KeyHash(certificate));
            Log.Info("content server {0}: pinned the certificate {1}", server.Host, pin);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            // Failing closed: a missing pin must not quietly turn into trusting whoever answers.
            Log.Error("the pinned certificate {0} of the content server cannot be read ({1}); its HTTPS requests will fail", file, e.Message);
            pins.PinNothing(server.Host);
        }
    }
}
