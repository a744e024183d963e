/*
 * Turns the console server's command line into a checked ServerArguments record, or into null with
 * one error text. Parse walks the arguments into locals, loads the settings, lets them fill in
 * what the command line left out, and then checks the combination. PortOf reads ports typed as
 * arguments, while SettingsPort takes them from server addresses in the settings. The first failed
 * check ends the parse, and a certificate-only run returns before the content root, the ports and
 * the link are looked at.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Settings;

namespace ContentServer;

/// <summary>
/// The command line of the console server. Ports and files default to the settings: the HTTP port of the intranet file
/// server, the HTTPS port of the content server, and the section "contentServer" for the certificate. Relative files
/// are taken from the folder that holds the settings folder (the repository).
/// </summary>
internal sealed record ServerArguments(string Root, int Port)
{
    public const string Usage = "usage: ContentServer [--root DIR] [--port N] [--https-port N] [--certificate FILE] [--certificate-key FILE] [--reports DIR] [--link-rate BYTES_PER_SECOND] [--link-latency MS] [--settings FILE] [--make-certificate]";

    /// <summary>The HTTPS port; none serves no HTTPS.</summary>
    public int? HttpsPort { get; init; }

    /// <summary>The certificate (PEM) presented over HTTPS; made with its key when missing.</summary>
    public string? CertificateFile { get; init; }

    /// <summary>
    /// The PEM key that goes with CertificateFile. Parse sets both or neither: a key named while
    /// nothing is served over HTTPS is dropped, except in a certificate-only run.
    /// </summary>
    public string? CertificateKeyFile { get; init; }

    /// <summary>Where crash reports are stored; none serves no report endpoint.</summary>
    public string? ReportFolder { get; init; }

    /// <summary>The link every answer goes over: a rate per connection and a wait before the first byte.</summary>
    public LinkShape Link { get; init; } = LinkShape.None;

    /// <summary>Only make (or keep) the development certificate, then exit.</summary>
    public bool MakeCertificateOnly { get; init; }

    /// <summary>Reads the arguments. Returns null with <paramref name="error"/> set on bad input.</summary>
    public static ServerArguments? Parse(string[] args, out string? error, IDictionary<string, string?>? environment = null)
    {
        string root = Path.Combine("build", "server");
        string settingsFile = Path.Combine("settings", "build.json");
        // Null stands for "not given", so that the later ??= steps can tell it from an explicit 0:
        // "--port 0" stays 0 and does not fall back to the settings.
        int? port = null, httpsPort = null;
        long? linkRate = null, linkLatency = null;
        string? certificate = null, key = null, reports = null;
        bool makeOnly = false;
        error = null;
        // Options that take a value move i on to it, so the value is not read as an option in
        // turn. When an option is repeated, the last one wins.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends an option in last place, with no value after it, to the default
                // case, which reports it as unknown. Otherwise the next argument is taken whatever
                // it looks like: "--root --port" makes the root "--port".
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                case "--settings" when i + 1 < args.Length: settingsFile = args[++i]; break;
                case "--certificate" when i + 1 < args.Length: certificate = args[++i]; break;
                case "--certificate-key" when i + 1 < args.Length: key = args[++i]; break;
                case "--reports" when i + 1 < args.Length: reports = args[++i]; break;
                case "--make-certificate": makeOnly = true; break;
                case "--port" when i + 1 < args.Length:
                    // The increment happens before the error is built, so args[i] there is the
                    // rejected value and not the option's name.
                    if ((port = PortOf(args[++i])) == null)
                    {
                        error = $"the port {args[i]} is not a number from 0 to 65535";
                        return null;
                    }
                    break;
                case "--link-rate" when i + 1 < args.Length:
                case "--link-latency" when i + 1 < args.Length:
                    // The name has to be compared before ++i leaves it, because both link options
                    // share this case. NumberStyles.None admits digits only, so "-1", "+5" and
                    // "1.5" are refused here.
                    bool isRate = args[i] == "--link-rate";
                    if (!long.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out long amount))
                    {
                        error = $"{(isRate ? "the link rate" : "the link latency")} {args[i]} is not a whole number";
                        return null;
                    }
                    if (isRate) linkRate = amount;
                    else linkLatency = amount;
                    break;
                case "--https-port" when i + 1 < args.Length:
                    if ((httpsPort = PortOf(args[++i])) == null)
                    {
                        error = $"the HTTPS port {args[i]} is not a number from 0 to 65535";
                        return null;
                    }
                    break;
                default:
                    error = $"unknown argument {args[i]}";
                    return null;
            }
        }

        JsonObject settings;
        try
        {
            // The settings are loaded even when the arguments name every value, so an unreadable
            // file ends the parse in any case.
            settings = LayeredSettings.Load(settingsFile, environment);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
        {
            error = $"the settings {settingsFile} cannot be read: {e.Message}";
            return null;
        }
        string repository = Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(settingsFile))) ?? ".";
        string? FromRepository(string? file) => string.IsNullOrEmpty(file) ? null : Path.GetFullPath(file, repository);
        // A path typed as an argument is resolved against the current directory, one from the
        // settings against the repository. An empty setting counts as none and gives null. The
        // same holds for the key and the report folder below.
        certificate = certificate != null ? Path.GetFullPath(certificate) : FromRepository(LayeredSettings.Text(settings, "contentServer", "certificate"));
        key = key != null ? Path.GetFullPath(key) : FromRepository(LayeredSettings.Text(settings, "contentServer", "certificateKey"));
        reports = reports != null ? Path.GetFullPath(reports) : FromRepository(LayeredSettings.Text(settings, "contentServer", "reports"));

        // This comes before the checks of the root and the ports, so the certificate can be made
        // before any content has been built. The port 0 in the result is not taken from the
        // arguments or the settings.
        if (makeOnly)
        {
            if (certificate == null || key == null)
            {
                error = $"the settings {settingsFile} name no contentServer.certificate and certificateKey";
                return null;
            }
            return new ServerArguments(root, 0) { CertificateFile = certificate, CertificateKeyFile = key, MakeCertificateOnly = true };
        }

        // The root is checked and returned as it was given, so a relative one depends on the
        // current directory and not on the repository.
        if (!Directory.Exists(root))
        {
            error = $"the content root {root} does not exist (scripts/build.sh makes build/server)";
            return null;
        }
        // The settings are consulted only when no --port was given, so an unusable intranet
        // address does no harm next to an explicit port. SettingsPort has already set the error
        // when the port is still null.
        port ??= SettingsPort(settings, "intranetFileServer", Uri.UriSchemeHttp, settingsFile, out error);
        if (port == null) return null;
        // The content server's address in the settings is HTTPS; when it is not, nothing is served over HTTPS.
        httpsPort ??= SettingsPort(settings, "contentServer", Uri.UriSchemeHttps, settingsFile, out _);
        // The port may come from the argument or from the settings, so an HTTPS address in the
        // settings is enough to make both certificate files required.
        if (httpsPort != null && (certificate == null || key == null))
        {
            error = $"HTTPS needs a certificate: the settings {settingsFile} name no contentServer.certificate and certificateKey";
            return null;
        }
        // The argument goes first, then the setting, then 0 for no limit. The check for negative
        // numbers below concerns the settings, since the argument parser lets no sign through.
        linkRate ??= LayeredSettings.Number(settings, "contentServer", "linkBytesPerSecond") ?? 0;
        linkLatency ??= LayeredSettings.Number(settings, "contentServer", "linkLatencyMs") ?? 0;
        if (linkRate < 0 || linkLatency < 0)
        {
            error = "the link rate and latency are 0 (none) or more";
            return null;
        }
        return new ServerArguments(root, port.Value)
        {
            Link = new LinkShape(linkRate.Value, TimeSpan.FromMilliseconds(linkLatency.Value)),
            HttpsPort = httpsPort,
            CertificateFile = httpsPort != null ? certificate : null,
            CertificateKeyFile = httpsPort != null ? key : null,
            ReportFolder = reports,
        };
    }

    /// <summary>
    /// No lower bound is tested because NumberStyles.None already rejects a sign. "65535" passes;
    /// "65536", "-1", " 80" and an empty text give null.
    /// </summary>
    private static int? PortOf(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535 ? p : null;

    private static int? SettingsPort(JsonObject settings, string name, string scheme, string file, out string? error)
    {
        error = null;
        var address = LayeredSettings.Text(settings, "servers", name);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != scheme)
        {
            error = $"the {name} address {address} in {file} is not an {scheme} URL";
            return null;
        }
        return uri.Port;
    }
}
