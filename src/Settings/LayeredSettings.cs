using System.Text.Json;
using System.Text.Json.Nodes;

namespace Settings;

/// <summary>
/// Reads the build settings as one JSON object: the base file, then the file named by GAME_SETTINGS_FILE merged over
/// it, then variables GAME__section__name. The game and the tools read the same values this way.
/// </summary>
public static class LayeredSettings
{
    public const string OverlayVariable = "GAME_SETTINGS_FILE";
    public const string VariablePrefix = "GAME__";

    private static readonly JsonDocumentOptions s_documents = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses settings text, which may hold comments and trailing commas.</summary>
    public static JsonNode? Parse(string json) => JsonNode.Parse(json, documentOptions: s_documents);

    /// <summary>The merged settings; <paramref name="environment"/> stands for the process's variables when given.</summary>
    public static JsonObject Load(string file, IDictionary<string, string?>? environment = null)
    {
        var root = Parse(File.ReadAllText(file))?.AsObject() ?? throw new FormatException($"{file} is not a JSON object");
        environment ??= ReadEnvironment();
        if (environment.TryGetValue(OverlayVariable, out var overlay) && !string.IsNullOrEmpty(overlay))
        {
            var extra = Parse(File.ReadAllText(overlay))?.AsObject() ?? throw new FormatException($"{overlay} is not a JSON object");
            Merge(root, extra);
        }
        foreach (var (name, value) in environment)
        {
            if (!name.StartsWith(VariablePrefix, StringComparison.Ordinal) || value == null) continue;
            var path = name[VariablePrefix.Length..].Split("__");
            if (path.Length != 2) continue;
            var section = root[path[0]] as JsonObject ?? new JsonObject();
            root[path[0]] = section;
            section[path[1]] = ParseScalar(value);
        }
        return root;
    }

    /// <summary>The text value <paramref name="section"/>.<paramref name="name"/>, or null when it is missing or not text.</summary>
    public static string? Text(JsonObject settings, string section, string name) =>
        settings[section] is JsonObject s && s[name] is JsonValue v && v.TryGetValue(out string? text) ? text : null;

    /// <summary>The number <paramref name="section"/>.<paramref name="name"/>, or null when it is missing or not a whole number.</summary>
    public static long? Number(JsonObject settings, string section, string name)
    {
        if (settings[section] is not JsonObject s || s[name] is not JsonValue v) return null;
        if (v.TryGetValue(out long number)) return number;
        return v.TryGetValue(out string? text) && long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number) ? number : null;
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
