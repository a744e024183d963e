using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace ContentServer;

/// <summary>
/// The certificate the server presents over HTTPS on this machine: made here, for 127.0.0.1 and localhost, kept under
/// build/ and never committed. Its public half is what the game pins.
/// </summary>
public static class DevelopmentCertificate
{
    /// <summary>A certificate this close to its end is made anew, so a long-lived clone never starts with an expired one.</summary>
    private static readonly TimeSpan s_renewBefore = TimeSpan.FromDays(30);
    private static readonly TimeSpan s_lifetime = TimeSpan.FromDays(825);

    /// <summary>
    /// Loads the certificate and key from their PEM files, or makes both when either is missing, does not load or
    /// is near its end. Returns the certificate with its private key.
    /// </summary>
    public static X509Certificate2 Ensure(string certificateFile, string keyFile, TimeProvider? time = null)
    {
        var now = (time ?? TimeProvider.System).GetUtcNow();
        var existing = TryLoad(certificateFile, keyFile);
        if (existing != null && existing.NotAfter.ToUniversalTime() - now.UtcDateTime > s_renewBefore && existing.NotBefore.ToUniversalTime() <= now.UtcDateTime)
            return existing;
        existing?.Dispose();
        return Create(certificateFile, keyFile, now);
    }

    private static X509Certificate2? TryLoad(string certificateFile, string keyFile)
    {
        if (!File.Exists(certificateFile) || !File.Exists(keyFile)) return null;
        try
        {
            return X509Certificate2.CreateFromPemFile(certificateFile, keyFile);
        }
        catch (Exception e) when (e is CryptographicException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static X509Certificate2 Create(string certificateFile, string keyFile, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Star Sea Expedition content server (development)", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        using var made = request.CreateSelfSigned(now.AddDays(-1), now.Add(s_lifetime));

        // The key is readable by its owner only, like any private key on a developer's machine.
        WriteText(keyFile, key.ExportPkcs8PrivateKeyPem(), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        WriteText(certificateFile, made.ExportCertificatePem(),
            UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        return X509Certificate2.CreateFromPemFile(certificateFile, keyFile);
    }

    private static void WriteText(string path, string text, UnixFileMode mode)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temporary = path + ".new";
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Write('\n');
        }
        File.Move(temporary, path, overwrite: true);
    }
}
