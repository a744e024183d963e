using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Game;

/// <summary>
/// The settings a build chooses: the boot component's scene values, server addresses and keys.
/// Read from settings/build.json; a file named by GAME_SETTINGS_FILE and variables GAME__section__name override it.
/// </summary>
public sealed class BuildSettings
{
    public BootSettings Boot { get; set; } = new();
    public ServerSettings Servers { get; set; } = new();
    public KeySettings Keys { get; set; } = new();

    /// <summary>The settings of this run; set once by the launcher (tests set their own).</summary>
    public static BuildSettings Current { get; set; } = new();

    static BuildSettings() => ProcessState.OnReset(() => Current = new());

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static BuildSettings Parse(string json) => FromNode(JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }));

    private static BuildSettings FromNode(JsonNode? node) =>
        node?.Deserialize<BuildSettings>(s_json) ?? throw new FormatException("settings are empty");

    /// <summary>Loads the base file, then the overlay file and the environment overrides on top.</summary>
    public static BuildSettings Load(string file, IDictionary<string, string?>? environment = null)
    {
        var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })?.AsObject()
            ?? throw new FormatException($"{file} is not a JSON object");
        environment ??= ReadEnvironment();
        if (environment.TryGetValue("GAME_SETTINGS_FILE", out var overlay) && !string.IsNullOrEmpty(overlay))
        {
            var extra = JsonNode.Parse(File.ReadAllText(overlay))?.AsObject() ?? throw new FormatException($"{overlay} is not a JSON object");
            Merge(root, extra);
        }
        foreach (var (name, value) in environment)
        {
            if (!name.StartsWith("GAME__", StringComparison.Ordinal) || value == null) continue;
            var path = name["GAME__".Length..].Split("__");
            if (path.Length != 2) continue;
            var section = root[path[0]] as JsonObject ?? new JsonObject();
            root[path[0]] = section;
            section[path[1]] = ParseScalar(value);
        }
        return FromNode(root);
    }

    private static JsonNode ParseScalar(string value)
    {
        if (bool.TryParse(value, out bool b)) return JsonValue.Create(b);
        if (long.TryParse(value, out long l)) return JsonValue.Create(l);
        return JsonValue.Create(value);
    }

    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (key, value) in from)
        {
            if (value is JsonObject obj && into[key] is JsonObject existing) Merge(existing, obj);
            else into[key] = value?.DeepClone();
        }
    }

    private static Dictionary<string, string?> ReadEnvironment()
    {
        var d = new Dictionary<string, string?>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables()) d[(string)e.Key] = (string?)e.Value;
        return d;
    }
}
