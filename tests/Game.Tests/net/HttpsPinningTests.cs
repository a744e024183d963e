/*
 * Fetches a version file over HTTPS from a content server running in the test process, with the
 * pin matching, wrong, unreadable or absent. InitializeAsync writes the file, makes the
 * certificate and starts the server; a test then sets the pin, applies it to the loop's
 * CertificatePins and calls Fetch. The order matters, as the pin has to be in place before the
 * connection is made. Results are read from the request, the error log and the server's count of
 * handled requests.
 */
using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using ContentServer;
using Engine;

namespace Game.Tests;

/// <summary>The launch's requests over HTTPS to the real content server, with the certificate pinned from the settings.</summary>
public sealed class HttpsPinningTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own world, folder,
    /// certificate and server.
    /// </summary>
    private readonly GameWorld _world = new();
    private X509Certificate2 _certificate = null!;
    private ContentServerHost _server = null!;

    private string CertificateFile => Path.Combine(_world.Dir, "tls", "server.crt");

    public async System.Threading.Tasks.Task InitializeAsync()
    {
        var root = Path.Combine(_world.Dir, "root");
        // The folders mirror the path that Fetch asks for; the two must be changed together.
        Directory.CreateDirectory(Path.Combine(root, "qm_openbeta", "android", "1"));
        File.WriteAllText(Path.Combine(root, "qm_openbeta", "android", "1", "version.json"), "{\"MainVersion\":1}");
        _certificate = DevelopmentCertificate.Ensure(CertificateFile, Path.Combine(_world.Dir, "tls", "server.key"));
        // Port 0 lets the system pick a free port, so the address is only known after the start
        // and is read back on the next line.
        _server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = root, HttpsPort = 0, Certificate = _certificate });
        BuildSettings.Current.Servers.ContentServer = _server.HttpsBaseUrl!;
    }

    public async System.Threading.Tasks.Task DisposeAsync()
    {
        // The server goes first, because it still uses the certificate and serves files from the
        // world's folder.
        await _server.DisposeAsync();
        _certificate.Dispose();
        _world.Dispose();
    }

    private HttpReqeust Fetch()
    {
        HttpReqeust? done = null;
        // A retry value of 0 allows one attempt, so a failure ends the wait quickly and a success
        // is counted once by the server.
        var request = HttpMgr.Instance.Get(_server.HttpsBaseUrl + "/qm_openbeta/android/1/version.json", r => done = r, 0, 5);
        // Real transfers need real time; game time moves half a second a frame so every frame is a scheduler tick.
        var watch = Stopwatch.StartNew();
        while (done == null && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            _world.Loop.Step(_world.Clock, 0.5f);
            // The manager is updated by hand after each step of the loop, as this test sets up
            // nothing else to do it.
            HttpMgr.Instance.Update();
            Thread.Yield();
        }
        // Separates a request that never ended within 20 seconds from one that ended with an
        // error, which some tests expect.
        Assert.True(done != null, "the request did not finish");
        return request;
    }

    [Theory]
    [InlineData("file")]
    [InlineData("hash")]
    public void A_request_to_the_pinned_server_succeeds(string form)
    {
        // A pin can be the path of a certificate file, relative to the folder handed to Apply, or
        // the hash of the certificate's key. Both forms must accept the same server.
        BuildSettings.Current.Servers.ContentServerPin = form == "file" ? "tls/server.crt" : CertificatePins.KeyHash(_certificate);
        ContentServerPin.Apply(BuildSettings.Current.Servers, _world.Dir, _world.Loop.CertificatePins);

        var request = Fetch();

        Assert.False(request.HasError(), request.GetError());
        Assert.Equal("{\"MainVersion\":1}", request.GetText());
        Assert.Equal(1, _server.Log.Count("/qm_openbeta/android/1/version.json"));
    }

    [Fact]
    public void Another_certificate_fails_the_request_like_a_network_error_and_says_it_did_not_match()
    {
        // A server key of another machine: the one in the settings is not the one the server presents.
        var otherDir = Path.Combine(_world.Dir, "other");
        using var other = DevelopmentCertificate.Ensure(Path.Combine(otherDir, "a.crt"), Path.Combine(otherDir, "a.key"));
        BuildSettings.Current.Servers.ContentServerPin = CertificatePins.KeyHash(other);
        ContentServerPin.Apply(BuildSettings.Current.Servers, _world.Dir, _world.Loop.CertificatePins);

        var request = Fetch();

        Assert.True(request.HasError());
        Assert.Equal("Secure connection failed: the certificate of the server 127.0.0.1 did not match the pinned certificate", request.GetError());
        // The log names the key hash the server presented, not the expected one, so it can be
        // compared with the settings.
        Assert.True(_world.LoggedStart("the certificate of the server 127.0.0.1 did not match the pinned one: it presents " + CertificatePins.KeyHash(_certificate), LogType.Error));
        // Nothing reached the server's handler: the connection ended in the handshake.
        Assert.Equal(0, _server.Log.Count("/qm_openbeta/android/1/version.json"));
    }

    [Fact]
    public void A_pinned_certificate_that_cannot_be_read_fails_every_request_instead_of_trusting_any()
    {
        BuildSettings.Current.Servers.ContentServerPin = "tls/missing.crt";
        // Apply does not throw for the missing file. It logs the full path, and the failure shows
        // up later in the request, as the checks below expect.
        ContentServerPin.Apply(BuildSettings.Current.Servers, _world.Dir, _world.Loop.CertificatePins);

        var request = Fetch();

        Assert.True(_world.LoggedStart("the pinned certificate " + Path.Combine(_world.Dir, "tls/missing.crt") + " of the content server cannot be read", LogType.Error));
        Assert.True(request.HasError());
        Assert.StartsWith("Secure connection failed: ", request.GetError());
    }

    [Fact]
    public void Without_a_pin_a_self_signed_server_is_not_trusted()
    {
        // No pin is set or applied before this call, so the server's own certificate has nothing
        // to match and the connection must fail.
        var request = Fetch();

        Assert.True(request.HasError());
        Assert.StartsWith("Secure connection failed: ", request.GetError());
    }
}
