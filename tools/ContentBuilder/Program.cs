/*
 * Parses the command line, chooses the signing key, loads the settings and runs ContentBuild once,
 * then turns the outcome into an exit code: 0 for success or help, 1 for a failed build, 2 for bad
 * usage. Main hands Run the process's environment variables as a dictionary, which goes on to both
 * the key choice and the settings. The key and the log hooks are static state, so they are set
 * before ContentBuild.Run starts.
 */
using Engine;
using Game;

namespace ContentBuilder;

/// <summary>Builds build/package and build/server from content/; run before the game starts.</summary>
internal static class Program
{
    private const string Usage = "usage: ContentBuilder [--content DIR] [--generated DIR] [--out DIR] [--settings FILE] [--force] [--env N] [--release]";

    public static int Main(string[] args) => Run(args, ReadVariables());

    /// <summary>
    /// Builds as the arguments say. "--env N" writes the server tree of that environment only; "--release" signs
    /// with GAME_MANIFEST_PRIVATE_KEY only, and needs "--env".
    /// </summary>
    internal static int Run(string[] args, IDictionary<string, string?> variables)
    {
        string content = "content", outDir = "build", settingsFile = "settings/build.json";
        string? generated = null;
        bool force = false, release = false;
        int? environment = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The length guard sends an option that ends the line without its value to the
                // default case, so a lone "--out" is reported as unknown with exit code 2. ++i
                // steps over the value, and a repeated option keeps its last one.
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--generated" when i + 1 < args.Length: generated = args[++i]; break;
                case "--settings" when i + 1 < args.Length: settingsFile = args[++i]; break;
                case "--force": force = true; break;
                case "--release": release = true; break;
                case "--env" when i + 1 < args.Length:
                    // NumberStyles.None takes digits alone, so "+3", "-1" and " 3" fail to parse,
                    // while "0" parses and is refused by env < 1.
                    if (!int.TryParse(args[++i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int env) || env < 1)
                    {
                        Console.Error.WriteLine($"ContentBuilder: the environment {args[i]} is not a positive number");
                        return 2;
                    }
                    environment = env;
                    break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"ContentBuilder: unknown argument {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (release && environment == null)
        {
            Console.Error.WriteLine("ContentBuilder: a release build is made for one environment: add --env N");
            return 2;
        }
        // The game's own types log as they work; the builder reports one line, and errors on stderr.
        Log.Console = null;
        var errors = new List<string>();
        // Errors that the build logs without throwing are gathered here and make the exit code 1
        // even when ContentBuild.Run returns normally.
        Log.MessageReceived += (text, _, type) => { if (type >= LogType.Error) errors.Add(text); };
        try
        {
            var signingKey = SigningKey.Choose(settingsFile, release, environment, variables, out var keyError);
            // The error decides, not the key: a null key without an error is allowed and means
            // unsigned manifests.
            if (keyError != null)
            {
                Console.Error.WriteLine("ContentBuilder: " + keyError);
                return 1;
            }
            var settings = BuildSettings.Load(settingsFile, variables);
            ContentBuild.SigningKey = signingKey;
            var result = ContentBuild.Run(content, outDir, settings, force, environment is int one ? [one] : null, generated);
            foreach (var e in errors) Console.Error.WriteLine("ContentBuilder: " + e);
            Console.WriteLine(result.Summary(outDir.TrimEnd('/')));
            return errors.Count == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("ContentBuilder: " + e.Message);
            return 1;
        }
    }

    private static Dictionary<string, string?> ReadVariables()
    {
        var d = new Dictionary<string, string?>();
        // The dictionary compares names ordinally, so a lookup must match the variable's case
        // exactly.
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables()) d[(string)e.Key] = (string?)e.Value;
        return d;
    }
}
