using System.Text;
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
    public NetSettings Net { get; set; } = new();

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

    private static readonly JsonDocumentOptions s_document = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses a settings document; throws <see cref="FormatException"/> when it is not one.</summary>
    public static BuildSettings Parse(string json) => FromNode(ParseObject(Encoding.UTF8.GetBytes(json), "the settings text"), "the settings text");

    // Outside text must fail as a format error, which the callers handle, never as an error of the JSON library.
    private static BuildSettings FromNode(JsonNode node, string source)
    {
        try
        {
            return node.Deserialize<BuildSettings>(s_json) ?? throw new FormatException($"{source}: the settings are empty");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            throw new FormatException($"{source}: the settings do not fit: {e.Message}", e);
        }
    }

    private static JsonObject ParseObject(ReadOnlySpan<byte> utf8, string source)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        // The JSON library would let some invalid bytes through as replacement characters, quietly changing a key.
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new FormatException($"{source} is not valid UTF-8");
        try
        {
            return JsonNode.Parse(utf8, documentOptions: s_document) as JsonObject ?? throw new FormatException($"{source} is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source} does not parse: {e.Message}", e);
        }
    }

    // Each file is checked on its own, so an error names the file that holds it.
    private static JsonObject ReadFile(string file)
    {
        var root = ParseObject(File.ReadAllBytes(file), file);
        FromNode(root, file);
        return root;
    }

    /// <summary>Loads the base file, then the overlay file and the environment overrides on top.</summary>
    public static BuildSettings Load(string file, IDictionary<string, string?>? environment = null)
    {
        var root = ReadFile(file);
        environment ??= ReadEnvironment();
        if (environment.TryGetValue("GAME_SETTINGS_FILE", out var overlay) && !string.IsNullOrEmpty(overlay))
            Merge(root, ReadFile(overlay));
        foreach (var (name, value) in environment)
        {
            if (!name.StartsWith("GAME__", StringComparison.Ordinal) || value == null) continue;
            var path = name["GAME__".Length..].Split("__");
            if (path.Length != 2) continue;
            var section = root[path[0]] as JsonObject ?? new JsonObject();
            root[path[0]] = section;
            section[path[1]] = ParseScalar(value);
        }
        return FromNode(root, file + " with its overrides");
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
