/*
 * Converts between stored payload bytes and engine objects, holding no state of its own. Object
 * decodes bytes through Text into the JSON that Material, Mesh and Sprite take their fields from.
 * JoinSprite and SplitSprite are the two halves of the sprite layout, so a change to one needs the
 * same change in the other. Absent optional fields get defaults, while content that breaks the
 * expected shape is reported as a FormatException naming the entry in most checks.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Reads the payload forms of the entry kinds that are not plain files: sprites, materials and meshes.</summary>
internal static class BundlePayloads
{
    /// <summary>The JSON object of a JSON payload; throws <see cref="FormatException"/> for anything else.</summary>
    public static JsonObject Object(byte[] data, string name)
    {
        try
        {
            // A payload that parses to an array, a number or null fails the cast and throws here;
            // the catch below does not touch that exception, as it takes only parse errors.
            return Prefab.ParseJson(Text(data)) as JsonObject ?? throw new FormatException($"{name} is not a JSON object");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new FormatException($"{name} is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// GetString keeps a byte order mark as a leading U+FEFF, which would otherwise reach the JSON
    /// parser. BundleWriter checks its JSON files through this same method, so both sides see the
    /// same text.
    /// </summary>
    public static string Text(byte[] data) => Encoding.UTF8.GetString(data).TrimStart('\uFEFF');

    /// <summary>Splits a sprite payload into its JSON settings (may be empty) and its image bytes.</summary>
    public static (JsonObject? meta, byte[] image) SplitSprite(byte[] data, string name)
    {
        if (data.Length < 4) throw new FormatException($"sprite {name} is too short");
        int length = BinaryPrimitives.ReadInt32LittleEndian(data);
        // Compares against the bytes left instead of adding 4 to the length, which could overflow
        // for a huge value. A length equal to the rest is accepted and leaves an empty image.
        if (length < 0 || length > data.Length - 4) throw new FormatException($"sprite {name} has a bad settings length");
        // In a 30-byte payload with length 10, the settings are bytes 4 to 13 and the image is the
        // last 16 bytes. Length 0 means no settings and gives null, not an empty object.
        var meta = length == 0 ? null : Object(data[4..(4 + length)], name);
        return (meta, data[(4 + length)..]);
    }

    /// <summary>
    /// Null settings are stored as length 0, which SplitSprite turns back into null. The JSON is
    /// not checked here; BundleWriter does that before the call.
    /// </summary>
    public static byte[] JoinSprite(string? metaJson, byte[] image)
    {
        var meta = metaJson == null ? [] : Encoding.UTF8.GetBytes(metaJson);
        var data = new byte[4 + meta.Length + image.Length];
        BinaryPrimitives.WriteInt32LittleEndian(data, meta.Length);
        meta.CopyTo(data, 4);
        image.CopyTo(data, 4 + meta.Length);
        return data;
    }

    public static Sprite Sprite(Texture2D texture, JsonObject? meta, string name)
    {
        // A missing key and a JSON null both read as null here, so either one gives the centre
        // pivot, and likewise a zero border below.
        var pivot = meta?["pivot"] is JsonNode p ? (Vector2)Prefab.Convert(p, typeof(Vector2))! : new Vector2(0.5f);
        var border = meta?["border"] is JsonNode b ? (Vector4)Prefab.Convert(b, typeof(Vector4))! : default;
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, border, name);
    }

    /// <summary>
    /// {"shader": name, "name": optional, "properties": {key: number | {"color": [r,g,b,a] or "#rrggbbaa"} |
    /// {"vector": [x,y,z,w]} | {"asset": texture path}}}; textures are found through <paramref name="resolver"/>.
    /// </summary>
    public static Material Material(JsonObject json, string name, IAssetResolver resolver)
    {
        var shader = json["shader"]?.GetValue<string>() ?? throw new FormatException($"material {name} has no shader");
        var m = new Material(shader, json["name"]?.GetValue<string>() ?? name);
        // Without a properties object the material is returned with just its shader and name.
        if (json["properties"] is not JsonObject props) return m;
        foreach (var (key, value) in props)
        {
            // The order of cases matters: an object holding both "color" and "vector" is taken as
            // a colour. Strings, booleans and null match no case and throw.
            switch (value)
            {
                case JsonValue v when v.TryGetValue(out double d): m.SetFloat(key, (float)d); break;
                case JsonObject o when o["color"] is JsonNode c: m.SetColor(key, (Color)Prefab.Convert(c, typeof(Color))!); break;
                case JsonObject o when o["vector"] is JsonNode vec: m.SetVector(key, (Vector4)Prefab.Convert(vec, typeof(Vector4))!); break;
                case JsonObject o when o["asset"] is JsonValue a:
                    var path = a.GetValue<string>();
                    // An unresolved texture only logs a warning and leaves the property unset, so
                    // the material still loads, unlike a malformed property, which fails the whole
                    // material.
                    if (resolver.Resolve(path, typeof(Texture2D)) is Texture2D t) m.SetTexture(key, t);
                    else Log.Warning("Material {0}: texture {1} not found", name, path);
                    break;
                default: throw new FormatException($"material {name}: property {key} is neither a number, a colour, a vector nor a texture");
            }
        }
        return m;
    }

    /// <summary>{"vertices": [[x,y,z]...], "uv": [[u,v]...], "normals": [[x,y,z]...], "triangles": [i...], "colors": [[r,g,b,a]...] bytes}.</summary>
    public static Mesh Mesh(JsonObject json, string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = List(json["vertices"], n => (Vector3)Prefab.Convert(n, typeof(Vector3))!),
            Uv = List(json["uv"], n => (Vector2)Prefab.Convert(n, typeof(Vector2))!),
            Triangles = List(json["triangles"], n => n!.GetValue<int>()),
            Normals = List(json["normals"], n => (Vector3)Prefab.Convert(n, typeof(Vector3))!),
            Colors = List(json["colors"], n =>
            {
                // Borrows Vector4 to read four numbers, which are then cast to bytes without
                // scaling: a full channel is 255, and 1 is almost black.
                var c = (Vector4)Prefab.Convert(n, typeof(Vector4))!;
                return new Color32((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
            }),
        };
        // Each triangle is three consecutive indices, so 7 entries would leave one incomplete.
        if (mesh.Triangles.Length % 3 != 0) throw new FormatException($"mesh {name}: the triangle list is not a multiple of 3");
        // Four vertices allow indices 0 to 3. If the vertices are missing, the list is empty and
        // the first index is refused.
        foreach (int i in mesh.Triangles)
            if (i < 0 || i >= mesh.Vertices.Length) throw new FormatException($"mesh {name}: triangle index {i} has no vertex");
        // An empty list means the mesh has no such data; otherwise there must be one item per
        // vertex, as with the normals below.
        if (mesh.Uv.Length != 0 && mesh.Uv.Length != mesh.Vertices.Length) throw new FormatException($"mesh {name}: uv and vertex counts differ");
        if (mesh.Normals.Length != 0 && mesh.Normals.Length != mesh.Vertices.Length) throw new FormatException($"mesh {name}: normal and vertex counts differ");
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>
    /// Reads a list in order through the given reader. A missing node gives an empty array, so
    /// absent mesh fields are not errors here, but a node of another type is. Null elements are
    /// passed on to the reader.
    /// </summary>
    private static T[] List<T>(JsonNode? node, Func<JsonNode?, T> read)
    {
        if (node == null) return [];
        if (node is not JsonArray a) throw new FormatException("expected a list");
        var r = new T[a.Count];
        for (int i = 0; i < r.Length; i++) r[i] = read(a[i]);
        return r;
    }
}
