using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// The public keys that the HTTPS servers of some hosts must present, by host name. A pinned host is trusted for its
/// key alone (its certificate may be self-signed) and refused with any other key; other hosts are checked as usual.
/// </summary>
public sealed class CertificatePins
{
    /// <summary>How a key is written: "sha256/" and the Base64 of the SHA-256 of its SubjectPublicKeyInfo.</summary>
    public const string HashPrefix = "sha256/";

    private readonly Dictionary<string, HashSet<string>> _pins = new(StringComparer.OrdinalIgnoreCase);
    private HttpClient? _client;

    /// <summary>Trusts <paramref name="keyHash"/> ("sha256/...") for <paramref name="host"/>, beside the keys already pinned.</summary>
    public void Pin(string host, string keyHash)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        if (!IsKeyHash(keyHash)) throw new ArgumentException($"\"{keyHash}\" is not a key hash of the form {HashPrefix}BASE64", nameof(keyHash));
        Set(host).Add(keyHash);
    }

    /// <summary>Pins <paramref name="host"/> to no key at all, so every HTTPS request to it fails (the pinned key could not be read).</summary>
    public void PinNothing(string host)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        Set(host);
    }

    public bool IsPinned(string host) => _pins.ContainsKey(host);

    public bool IsEmpty => _pins.Count == 0;

    /// <summary>The hash of a certificate's public key, as pins are written.</summary>
    public static string KeyHash(X509Certificate2 certificate) =>
        HashPrefix + Convert.ToBase64String(SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo()));

    private static string KeyHash(X509Certificate certificate)
    {
        using var full = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return KeyHash(full);
    }

    public static bool IsKeyHash(string? text)
    {
        if (text == null || !text.StartsWith(HashPrefix, StringComparison.Ordinal)) return false;
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes + 3];
        return Convert.TryFromBase64String(text[HashPrefix.Length..], hash, out int written) && written == SHA256.HashSizeInBytes;
    }

    private HashSet<string> Set(string host)
    {
        if (!_pins.TryGetValue(host, out var set)) _pins[host] = set = new HashSet<string>(StringComparer.Ordinal);
        // Connections already made were checked against the old pins: later requests take a client of their own.
        _client = null;
        return set;
    }

    /// <summary>The client whose connections are checked against these pins.</summary>
    internal HttpClient Client
    {
        get
        {
            if (_client != null) return _client;
            var snapshot = new Dictionary<string, HashSet<string>>(StringComparer.OrdinalIgnoreCase);
            foreach (var (host, keys) in _pins) snapshot[host] = new HashSet<string>(keys, StringComparer.Ordinal);
            return _client = WebClients.Create(new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (sender, certificate, _, errors) => Check(snapshot, sender, certificate, errors),
            });
        }
    }

    private static bool Check(Dictionary<string, HashSet<string>> pins, object sender, X509Certificate? certificate, SslPolicyErrors errors)
    {
        string host = (sender as SslStream)?.TargetHostName ?? "";
        if (!pins.TryGetValue(host, out var keys)) return errors == SslPolicyErrors.None;
        if (certificate == null) throw new PinMismatchException($"the server {host} presented no certificate");
        // The pin stands in for the chain of trust, not for the name: a certificate for another name is refused too.
        if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0)
            throw new PinMismatchException($"the certificate of the server {host} is made out for another name");
        string hash = certificate is X509Certificate2 full ? KeyHash(full) : KeyHash(certificate);
        if (keys.Contains(hash)) return true;
        Log.Error("the certificate of the server {0} did not match the pinned one: it presents {1}", host, hash);
        throw new PinMismatchException($"the certificate of the server {host} did not match the pinned certificate");
    }
}

/// <summary>An HTTPS server presented a certificate other than the pinned one; the request fails like a network error.</summary>
public sealed class PinMismatchException(string message) : AuthenticationException(message);
