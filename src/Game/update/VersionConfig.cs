using System.Text.Encodings.Web;
using System.Text.Json;

namespace Game;

/// <summary>The version document version.json: main, build and resource version, and the package update rules.</summary>
public sealed class VersionConfig
{
    public string Game = "";
    public int MainVersion;
    public int BuildVersion;
    /// <summary>Resource version; the document spells it this way.</summary>
    public int ResVersoin;
    public string ForceVersion = "";
    public string AltVersion = "";
    public string InnerVersion = "";
    public string ForceTips = "";
    public string AltTips = "";
    public List<PkgInfo> PkgInfos = new();

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>"Main.Build.Res", for example 1.2.30.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string Version => $"{MainVersion}.{BuildVersion}.{ResVersoin}";

    /// <summary>Parses the document; unknown keys are ignored, missing ones keep their defaults. Throws <see cref="FormatException"/>.</summary>
    public static VersionConfig LoadFromString(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("version.json is not a JSON object");
            var v = doc.RootElement.Deserialize<VersionConfig>(s_json) ?? throw new FormatException("version.json is empty");
            v.Game ??= "";
            v.ForceVersion ??= "";
            v.AltVersion ??= "";
            v.InnerVersion ??= "";
            v.ForceTips ??= "";
            v.AltTips ??= "";
            v.PkgInfos ??= new List<PkgInfo>();
            return v;
        }
        catch (JsonException e)
        {
            throw new FormatException("version.json does not parse: " + e.Message, e);
        }
    }

    public static VersionConfig LoadFromFile(string path) => LoadFromString(File.ReadAllText(path));

    /// <summary>The compact document, keys in field order.</summary>
    public string SaveToString() => JsonSerializer.Serialize(this, s_json);

    /// <summary>Writes the compact document, creating the parent directory when needed.</summary>
    public void SaveToPath(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, SaveToString());
    }

    /// <summary>1 when this version is newer than <paramref name="other"/>, -1 when older, 0 when equal; a missing record is older.</summary>
    public int CompareVersion(VersionConfig? other)
    {
        if (other == null) return 1;
        if (MainVersion != other.MainVersion) return MainVersion > other.MainVersion ? 1 : -1;
        if (BuildVersion != other.BuildVersion) return BuildVersion > other.BuildVersion ? 1 : -1;
        if (ResVersoin != other.ResVersoin) return ResVersoin > other.ResVersoin ? 1 : -1;
        return 0;
    }
}
