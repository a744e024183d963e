/*
 * Holds named values as JSON elements in memory, filled once by the constructor from a file whose
 * root is a JSON object. Getters read only memory and return the fallback when the key is absent
 * or its value has another kind. Setters and deletions change memory and mark it dirty; the disk
 * sees nothing until Save rewrites the whole file.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>Stored preferences: small named values kept in one file of the device.</summary>
public sealed class Preferences
{
    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly string? _file;
    private bool _dirty;

    /// <summary>Reads the file if it exists; a file that does not parse is set aside and starts empty.</summary>
    public Preferences(string? file)
    {
        _file = file;
        if (file == null || !File.Exists(file)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            // Clone detaches the value from the document, which is disposed when the try block
            // ends. A root that is not an object throws InvalidOperationException, caught below.
            foreach (var p in doc.RootElement.EnumerateObject()) _values[p.Name] = p.Value.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            Log.Warning("Preferences file {0} unreadable ({1}); starting empty", file, e.Message);
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A number must fit an int exactly: after SetFloat("a", 2.5f) this returns the fallback, while
    /// after SetFloat("a", 2f), stored as 2, it returns 2.
    /// </summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    public void SetInt(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));
    public void SetString(string key, string value) => Set(key, JsonSerializer.Serialize(value));

    private void Set(string key, string json)
    {
        using var doc = JsonDocument.Parse(json);
        _values[key] = doc.RootElement.Clone();
        _dirty = true;
    }

    /// <summary>
    /// The |= keeps an earlier unsaved change marked when the key is absent and Remove returns
    /// false.
    /// </summary>
    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the file through a temporary one, so a crash never leaves it half written.</summary>
    public void Save()
    {
        if (!_dirty || _file == null) return;
        AtomicFile.Write(_file, stream =>
        {
            using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            foreach (var (k, v) in _values)
            {
                w.WritePropertyName(k);
                v.WriteTo(w);
            }
            w.WriteEndObject();
        });
        // Reached only when the write did not throw, so after a failure the next Save tries again.
        _dirty = false;
    }
}
