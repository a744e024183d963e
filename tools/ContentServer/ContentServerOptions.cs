using System.Security.Cryptography.X509Certificates;

namespace ContentServer;

/// <summary>What a content server serves and how: its root, its ports on 127.0.0.1, its certificate and its test hooks.</summary>
public sealed class ContentServerOptions
{
    public required string Root { get; init; }

    /// <summary>The plain HTTP port; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>The HTTPS port, 0 for a free one; none serves no HTTPS. Needs <see cref="Certificate"/>.</summary>
    public int? HttpsPort { get; init; }

    /// <summary>The certificate, with its private key, presented over HTTPS.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>Where crash reports sent to "/reports/crash" are stored; none serves no report endpoint.</summary>
    public string? ReportFolder { get; init; }

    /// <summary>The network link every answer goes over; none answers at loopback speed.</summary>
    public LinkShape? Link { get; init; }

    public FaultRules? Faults { get; init; }

    /// <summary>Receives one line per finished request.</summary>
    public Action<string>? LogLine { get; init; }

    /// <summary>Drives rate limits and stall time-outs; the system clock when none.</summary>
    public TimeProvider? Time { get; init; }
}
