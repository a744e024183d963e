/*
 * Turns JSON delivery rules into a lookup from logical path to ResFileType. Parse validates the
 * default and the rules and copies them into an instance that is not changed afterwards, so
 * nothing depends on the JSON document once it is disposed. For then scans those rules for the
 * path it is given. Default has no rules and gives BuildIn for every path.
 */
using System.Text.Json;
using Game;

namespace ContentBuilder;

/// <summary>
/// Which delivery type each plain file gets: restype.json names a default and rules keyed by logical path,
/// where a key ending in "/" covers a folder. The longest matching key wins.
/// </summary>
internal sealed class RestypeRules
{
    private readonly ResFileType _default;
    private readonly List<(string key, ResFileType type)> _rules;

    private RestypeRules(ResFileType fallback, List<(string, ResFileType)> rules)
    {
        _default = fallback;
        _rules = rules;
    }

    public static RestypeRules Default { get; } = new(ResFileType.BuildIn, new());

    public static RestypeRules Parse(string json, string source)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source} is not a JSON object");
        var fallback = ResFileType.BuildIn;
        if (root.TryGetProperty("default", out var d)) fallback = ParseType(d, source, "default");
        var rules = new List<(string, ResFileType)>();
        if (root.TryGetProperty("files", out var files))
        {
            if (files.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: \"files\" is not an object");
            foreach (var p in files.EnumerateObject()) rules.Add((p.Name, ParseType(p.Value, source, p.Name)));
        }
        return new RestypeRules(fallback, rules);
    }

    public static ResFileType ParseType(JsonElement e, string source, string key)
    {
        // TryParse also accepts digits in a string, such as "99", so IsDefined must still refuse
        // values that have no name. Names are case-sensitive: "buildin" fails.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse<ResFileType>(e.GetString(), false, out var t) && Enum.IsDefined(t)) return t;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && Enum.IsDefined((ResFileType)n)) return (ResFileType)n;
        throw new InvalidDataException($"{source}: \"{key}\" is not a delivery type (BuildIn, InitDownload, Optional, InGame)");
    }

    public ResFileType For(string logicalPath)
    {
        var best = _default;
        int bestLength = -1;
        foreach (var (key, type) in _rules)
        {
            // For "ui/icons/a.png", the keys "ui/" (length 3) and "ui/icons/" (length 9) both
            // match and the second wins in either order. A key without the final slash must equal
            // the whole path.
            bool match = key.EndsWith('/') ? logicalPath.StartsWith(key, StringComparison.Ordinal) : logicalPath == key;
            // The comparison is strict, so the first of two identical keys wins.
            if (match && key.Length > bestLength)
            {
                best = type;
                bestLength = key.Length;
            }
        }
        return best;
    }
}
