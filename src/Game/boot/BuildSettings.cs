using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Settings;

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

    /// <summary>Parses a settings document; throws <see cref="FormatException"/> when it is not one.</summary>
    public static BuildSettings Parse(string json) => FromNode(LayeredSettings.Parse(json), "the settings text");

    /// <summary>Loads the base file, then the overlay file and the environment overrides on top.</summary>
    public static BuildSettings Load(string file, IDictionary<string, string?>? environment = null) =>
        FromNode(LayeredSettings.Load(file, environment, static (root, source) => FromNode(root, source)), file + " with its overrides");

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
}
