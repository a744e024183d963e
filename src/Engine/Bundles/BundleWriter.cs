using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Builds a bundle file from named payloads. Names are stored lower-case and entries sorted by name, so equal inputs
/// give equal files, encrypted or not.
/// </summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, (BundleEntryKind kind, byte[] payload)> _entries = new(StringComparer.Ordinal);

    /// <summary>The entry names so far, lower-case, in the order the file lists them.</summary>
    public IReadOnlyCollection<string> Names => _entries.Keys;

    public int Count => _entries.Count;

    /// <summary>The kind a file becomes by its extension; throws <see cref="InvalidDataException"/> for one that no kind takes.</summary>
    public static BundleEntryKind KindFor(string fileName) => System.IO.Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => BundleEntryKind.Texture,
        ".txt" or ".json" or ".bytes" or ".lua" or ".xml" or ".csv" or ".pb" => BundleEntryKind.Text,
        ".atlas" => BundleEntryKind.Atlas,
        ".wav" or ".mp3" or ".ogg" => BundleEntryKind.Audio,
        ".mat" => BundleEntryKind.Material,
        ".mesh" => BundleEntryKind.Mesh,
        ".prefab" => BundleEntryKind.Prefab,
        ".scene" => BundleEntryKind.Scene,
        ".ttf" or ".otf" => BundleEntryKind.Font,
        ".glb" or ".gltf" => BundleEntryKind.Model,
        var ext => throw new InvalidDataException($"{fileName}: no bundle entry kind takes files of type \"{ext}\""),
    };

    /// <summary>Adds a payload as it is stored; the name becomes lower-case and must be new.</summary>
    public void Add(string name, BundleEntryKind kind, byte[] payload)
    {
        var key = name.Replace('\\', '/').ToLowerInvariant();
        if (key.Length == 0 || key.StartsWith('/') || key.Split('/').Contains("..")) throw new ArgumentException($"bundle entry name \"{name}\" is not a relative path");
        if (!Enum.IsDefined(kind)) throw new ArgumentException($"unknown entry kind {kind}");
        if (!_entries.TryAdd(key, (kind, payload))) throw new ArgumentException($"the bundle already holds {key}");
    }

    /// <summary>Adds an image as a sprite with a pivot and borders ({"pivot": [x, y], "border": [l, b, r, t]}).</summary>
    public void AddSprite(string name, byte[] image, string? settingsJson)
    {
        if (settingsJson != null) Check(name, settingsJson);
        Add(name, BundleEntryKind.Sprite, BundlePayloads.JoinSprite(settingsJson, image));
    }

    /// <summary>Adds a file under the asset name, its kind taken from the extension; JSON kinds are checked to parse.</summary>
    public void AddFile(string name, string sourcePath)
    {
        var kind = KindFor(name);
        var bytes = File.ReadAllBytes(sourcePath);
        if (kind is BundleEntryKind.Atlas or BundleEntryKind.Material or BundleEntryKind.Mesh or BundleEntryKind.Prefab or BundleEntryKind.Scene)
            Check(sourcePath, BundlePayloads.Text(bytes));
        Add(name, kind, bytes);
    }

    private static void Check(string source, string json)
    {
        try
        {
            if (Prefab.ParseJson(json) is not JsonObject) throw new InvalidDataException($"{source} is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source} does not parse: {e.Message}", e);
        }
    }

    /// <summary>
    /// The file's bytes; encrypted with <paramref name="key"/> when it is given. Fails when an atlas names a texture
    /// the bundle does not hold.
    /// </summary>
    public byte[] ToArray(string? key = null)
    {
        foreach (var (name, (kind, payload)) in _entries)
        {
            if (kind != BundleEntryKind.Atlas) continue;
            var texture = BundlePayloads.Object(payload, name)["texture"]?.GetValue<string>()
                ?? throw new InvalidDataException($"atlas {name} names no texture");
            var resolved = BundleNames.Resolve(name, texture).ToLowerInvariant();
            if (!_entries.TryGetValue(resolved, out var t) || t.kind is not (BundleEntryKind.Texture or BundleEntryKind.Sprite))
                throw new InvalidDataException($"atlas {name} names the texture {texture}, which the bundle does not hold");
        }
        var items = new List<(string, BundleEntryKind, byte[])>(_entries.Count);
        foreach (var (name, (kind, payload)) in _entries) items.Add((name, kind, payload));
        return BundleFile.Write(items, key);
    }

    public void Save(string path, string? key = null)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ToArray(key));
    }
}
