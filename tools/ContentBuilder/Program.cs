using Engine;
using Game;

namespace ContentBuilder;

/// <summary>Builds build/package and build/server from content/; run before the game starts.</summary>
internal static class Program
{
    private const string Usage = "usage: ContentBuilder [--content DIR] [--generated DIR] [--out DIR] [--settings FILE] [--force]";

    public static int Main(string[] args)
    {
        string content = "content", outDir = "build", settingsFile = "settings/build.json";
        string? generated = null;
        bool force = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--generated" when i + 1 < args.Length: generated = args[++i]; break;
                case "--settings" when i + 1 < args.Length: settingsFile = args[++i]; break;
                case "--force": force = true; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"ContentBuilder: unknown argument {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        // The game's own types log as they work; the builder reports one line, and errors on stderr.
        Log.Console = null;
        var errors = new List<string>();
        Log.MessageReceived += (text, _, type) => { if (type >= LogType.Error) errors.Add(text); };
        try
        {
            var settings = BuildSettings.Load(settingsFile);
            ContentBuild.SigningKey = SigningKeyFor(settingsFile);
            var result = ContentBuild.Run(content, outDir, settings, force, generated);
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

    // The key comes from GAME_MANIFEST_PRIVATE_KEY, else from signing.json beside the settings file.
    private static string? SigningKeyFor(string settingsFile)
    {
        var env = Environment.GetEnvironmentVariable("GAME_MANIFEST_PRIVATE_KEY");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var file = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsFile)) ?? ".", "signing.json");
        if (!File.Exists(file)) return null;
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
        return node?["manifestPrivateKey"]?.GetValue<string>();
    }
}
