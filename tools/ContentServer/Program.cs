/*
 * Runs the content server as a console process. Main parses the arguments, loads or makes the
 * HTTPS certificate when both of its files are named, and then either prints the key hash and
 * exits or starts a ContentServerHost. It then waits on a cancellation source that the signal
 * handlers trip, and disposing the host ends the serving. Request lines and status lines share one
 * locked writer to standard output, while failures go to standard error.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace ContentServer;

/// <summary>Serves a content tree on 127.0.0.1 until SIGINT or SIGTERM, one log line per request.</summary>
public static class Program
{
    /// <summary>
    /// Exits with 2 for arguments that do not parse, 1 when the certificate or the listener fails
    /// with a caught exception, and 0 after a certificate-only run or a signalled stop.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var parsed = ServerArguments.Parse(args, out var error);
        if (parsed == null)
        {
            Console.Error.WriteLine($"ContentServer: {error}");
            Console.Error.WriteLine(ServerArguments.Usage);
            return 2;
        }

        X509Certificate2? certificate = null;
        if (parsed.CertificateFile != null && parsed.CertificateKeyFile != null)
        {
            try
            {
                certificate = DevelopmentCertificate.Ensure(parsed.CertificateFile, parsed.CertificateKeyFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
            {
                Console.Error.WriteLine($"ContentServer: cannot make or read the certificate {parsed.CertificateFile}: {e.Message}");
                return 1;
            }
        }
        if (parsed.MakeCertificateOnly)
        {
            using (certificate) Console.WriteLine($"ContentServer: certificate {parsed.CertificateFile} ({CertificateKeyHash(certificate!)})");
            return 0;
        }

        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext signal)
        {
            // Cancelling the signal's default action keeps the process alive, so Main can unwind
            // and dispose the host.
            signal.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        var lines = new object();
        void Write(string line)
        {
            lock (lines) Console.Out.WriteLine(line);
        }

        ContentServerHost host;
        try
        {
            // The stop token is not passed here, so a signal during startup takes effect only at
            // the wait below, which then ends at once.
            host = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                Root = parsed.Root,
                Port = parsed.Port,
                HttpsPort = parsed.HttpsPort,
                Certificate = certificate,
                ReportFolder = parsed.ReportFolder,
                Link = parsed.Link,
                LogLine = Write,
            });
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"ContentServer: cannot listen on 127.0.0.1:{parsed.Port}{(parsed.HttpsPort is int https ? $" and {https}" : "")}: {e.Message}");
            return 1;
        }
        // The host is disposed before the signal registrations declared above, so a second signal
        // during shutdown is still caught and does not kill the process.
        await using (host)
        {
            // BaseUrl carries the port actually bound, so a requested port 0 shows up here as the
            // real one.
            Write($"ContentServer: serving {host.Root} on {host.BaseUrl}");
            if (!parsed.Link.IsNone) Write($"ContentServer: link shaped to {parsed.Link}");
            if (parsed.ReportFolder != null) Write($"ContentServer: crash reports to {host.BaseUrl}/reports/crash are stored in {parsed.ReportFolder}");
            if (host.HttpsBaseUrl != null) Write($"ContentServer: and on {host.HttpsBaseUrl} with the certificate {parsed.CertificateFile} ({CertificateKeyHash(certificate!)})");
            try
            {
                // This delay ends only by cancellation, which makes the catch below the normal way
                // out.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
                Write("ContentServer: stopping");
            }
        }
        return 0;
    }

    // The same hash the game pins, so a mismatch is easy to see in both logs.
    private static string CertificateKeyHash(X509Certificate2 certificate) =>
        "sha256/" + Convert.ToBase64String(SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo()));
}
