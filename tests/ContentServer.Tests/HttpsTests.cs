/*
 * Exercises the development certificate and the HTTPS listener of the content server with real
 * files and loopback sockets. xUnit builds a new instance for each test case, so each works in its
 * own temp folder, made by the constructor and deleted by Dispose. The certificate tests call
 * DevelopmentCertificate.Ensure repeatedly on the same two paths and compare thumbprints to tell a
 * reused certificate from a new one. The server tests hand such a certificate to ContentServerHost
 * and check what a client gets, or that the start is refused.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace ContentServer.Tests;

public sealed class HttpsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "content-server-tls-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only root is created here; the tls folder is left missing, so Ensure must make the parent
    /// folder itself.
    /// </summary>
    public HttpsTests() => Directory.CreateDirectory(Path.Combine(_dir, "root"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string CertificateFile => Path.Combine(_dir, "tls", "server.crt");
    private string KeyFile => Path.Combine(_dir, "tls", "server.key");

    [Fact]
    public void The_development_certificate_is_made_once_for_loopback_with_a_key_only_its_owner_reads()
    {
        using var made = DevelopmentCertificate.Ensure(CertificateFile, KeyFile);
        using var again = DevelopmentCertificate.Ensure(CertificateFile, KeyFile);

        Assert.True(made.HasPrivateKey);
        // Equal thumbprints mean the second call loaded the stored pair; a remade certificate gets
        // another thumbprint, as the next test asserts.
        Assert.Equal(made.Thumbprint, again.Thumbprint);
        Assert.True(made.MatchesHostname("127.0.0.1"));
        Assert.True(made.MatchesHostname("localhost"));
        Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(CertificateFile));
        // GetUnixFileMode is not supported on Windows. Elsewhere the comparison is exact, so any
        // group or other permission bit fails it.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
    }

    [Theory]
    [InlineData("expiring")]
    [InlineData("damaged")]
    [InlineData("no key")]
    public void A_certificate_that_is_near_its_end_damaged_or_without_its_key_is_made_anew(string problem)
    {
        using var first = DevelopmentCertificate.Ensure(CertificateFile, KeyFile);
        TimeProvider time = TimeProvider.System;
        switch (problem)
        {
            // Ten days before its end the certificate is still valid, so this passes only if
            // Ensure renews ahead of expiry.
            case "expiring": time = new At(first.NotAfter.ToUniversalTime().AddDays(-10)); break;
            // The PEM labels stay intact while the body is no certificate, so the failure comes
            // from decoding, not from a missing file.
            case "damaged": File.WriteAllText(CertificateFile, "-----BEGIN CERTIFICATE-----\nAAAA\n-----END CERTIFICATE-----\n"); break;
            case "no key": File.Delete(KeyFile); break;
        }

        using var second = DevelopmentCertificate.Ensure(CertificateFile, KeyFile, time);

        Assert.NotEqual(first.Thumbprint, second.Thumbprint);
        Assert.True(second.HasPrivateKey);
    }

    private sealed class At(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public async Task The_same_tree_is_served_over_http_and_https()
    {
        TestSite.Write(Path.Combine(_dir, "root"), "qm_openbeta/android/1/version.json", "{}"u8.ToArray());
        using var certificate = DevelopmentCertificate.Ensure(CertificateFile, KeyFile);
        // Port 0 lets the system pick a free port, so the addresses must be read from the started
        // server.
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = Path.Combine(_dir, "root"), HttpsPort = 0, Certificate = certificate });
        // Set by the validation callback during the TLS handshake, hence null until the first
        // HTTPS request.
        string? presented = null;
        using var client = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                // The test trusts exactly the certificate it made, as the game's pin does.
                RemoteCertificateValidationCallback = (_, cert, _, _) => (presented = cert?.GetCertHashString()) == certificate.GetCertHashString(),
            },
        });

        var overTls = await client.GetStringAsync(server.HttpsBaseUrl + "/qm_openbeta/android/1/version.json");
        var plain = await client.GetStringAsync(server.BaseUrl + "/qm_openbeta/android/1/version.json");

        Assert.StartsWith("https://127.0.0.1:", server.HttpsBaseUrl);
        Assert.NotEqual(server.Port, server.HttpsPort);
        Assert.Equal("{}", overTls);
        Assert.Equal("{}", plain);
        Assert.Equal(certificate.GetCertHashString(), presented);
        // Two, because both listeners write to one log and its paths carry no scheme.
        Assert.Equal(2, server.Log.Count("/qm_openbeta/android/1/version.json"));
    }

    [Fact]
    public async Task Https_without_a_private_key_is_refused_at_start()
    {
        using var full = DevelopmentCertificate.Ensure(CertificateFile, KeyFile);
        // The .crt file holds no key, so loading it alone gives a certificate whose HasPrivateKey
        // is false.
        using var publicOnly = X509CertificateLoader.LoadCertificateFromFile(CertificateFile);

        await Assert.ThrowsAsync<ArgumentException>(() => ContentServerHost.StartAsync(new ContentServerOptions { Root = Path.Combine(_dir, "root"), HttpsPort = 0, Certificate = publicOnly }));
    }
}
