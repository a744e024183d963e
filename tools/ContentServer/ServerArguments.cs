using Settings;

namespace ContentServer;

/// <summary>The command line of the console server: "--root DIR", "--port N" and "--settings FILE".</summary>
internal sealed record ServerArguments(string Root, int Port)
{
    public const string Usage = "usage: ContentServer [--root DIR] [--port N] [--settings FILE]";

    /// <summary>
    /// Reads the arguments. Without "--port" the port is the one of the intranet file server in the settings,
    /// the address the game's default environment fetches from. Returns null with <paramref name="error"/> set on bad input.
    /// </summary>
    public static ServerArguments? Parse(string[] args, out string? error, IDictionary<string, string?>? environment = null)
    {
        string root = Path.Combine("build", "server");
        string settings = Path.Combine("settings", "build.json");
        int? port = null;
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--root" when i + 1 < args.Length: root = args[++i]; break;
                case "--settings" when i + 1 < args.Length: settings = args[++i]; break;
                case "--port" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p) || p > 65535)
                    {
                        error = $"the port {args[i]} is not a number from 0 to 65535";
                        return null;
                    }
                    port = p;
                    break;
                default:
                    error = $"unknown argument {args[i]}";
                    return null;
            }
        }
        if (!Directory.Exists(root))
        {
            error = $"the content root {root} does not exist (scripts/build.sh makes build/server)";
            return null;
        }
        if (port == null)
        {
            port = SettingsPort(settings, environment, out error);
            if (port == null) return null;
        }
        return new ServerArguments(root, port.Value);
    }

    private static int? SettingsPort(string file, IDictionary<string, string?>? environment, out string? error)
    {
        error = null;
        string? address;
        try
        {
            address = LayeredSettings.Text(LayeredSettings.Load(file, environment), "servers", "intranetFileServer");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
        {
            error = $"the settings {file} cannot be read: {e.Message}";
            return null;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
        {
            error = $"the intranet file server address {address} in {file} is not an http URL";
            return null;
        }
        return uri.Port;
    }
}
