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

    public static BuildSettings Parse(string json) => FromNode(LayeredSettings.Parse(json));

    private static BuildSettings FromNode(JsonNode? node) =>
        node?.Deserialize<BuildSettings>(s_json) ?? throw new FormatException("settings are empty");

    /// <summary>Loads the base file, then the overlay file and the environment overrides on top.</summary>
    public static BuildSettings Load(string file, IDictionary<string, string?>? environment = null) =>
        FromNode(LayeredSettings.Load(file, environment));
}
