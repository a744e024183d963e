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

    /// <summary>Parses settings text, which may hold comments and trailing commas; throws <see cref="FormatException"/> when it is no object.</summary>
    public static JsonObject Parse(string json) => ParseObject(System.Text.Encoding.UTF8.GetBytes(json), "the settings text");

    /// <summary>
    /// The merged settings; <paramref name="environment"/> stands for the process's variables when given. Each file is
    /// checked on its own first (<paramref name="check"/> may look at it too), so an error names the file that holds it.
    /// Throws <see cref="FormatException"/> for a file that is not a JSON object in valid UTF-8.
    /// </summary>
    public static JsonObject Load(string file, IDictionary<string, string?>? environment = null, Action<JsonObject, string>? check = null)
    {
        var root = ReadFile(file, check);
        environment ??= ReadEnvironment();
        if (environment.TryGetValue(OverlayVariable, out var overlay) && !string.IsNullOrEmpty(overlay))
            Merge(root, ReadFile(overlay, check));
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

    private static JsonObject ReadFile(string file, Action<JsonObject, string>? check)
    {
        var root = ParseObject(File.ReadAllBytes(file), file);
        check?.Invoke(root, file);
        return root;
    }

    // Outside text must fail as a format error, which the callers handle, never as an error of the JSON library.
    private static JsonObject ParseObject(ReadOnlySpan<byte> utf8, string source)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        // The JSON library would let some invalid bytes through as replacement characters, quietly changing a key.
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new FormatException($"{source} is not valid UTF-8");
        try
        {
            return JsonNode.Parse(utf8, documentOptions: s_documents) as JsonObject ?? throw new FormatException($"{source} is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source} does not parse: {e.Message}", e);
        }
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
