using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A template tree of objects stored as JSON: each object has a name, an active flag, a layer, its node or UI rectangle
/// values, components with field values, and children. Fields refer to objects of the same tree by path
/// ({"ref": "Child/Grandchild"}) and to assets by asset path ({"asset": "Update/bg"}; a sprite of an atlas adds
/// "sprite": its name). Instances are made by reflection.
/// </summary>
public sealed class Prefab : Asset
{
    private readonly JsonObject _root;
    private readonly IAssetResolver? _resolver;
    private readonly List<object> _assetTable;

    private Prefab(string name, JsonObject root, IAssetResolver? resolver, List<object>? assetTable) : base(name)
    {
        _root = root;
        _resolver = resolver;
        _assetTable = assetTable ?? new List<object>();
    }

    /// <summary>Assets that instances of this template will use: the clone table and what its resolver keeps loaded.</summary>
    internal IEnumerable<Asset> HeldAssets
    {
        get
        {
            foreach (var item in _assetTable)
                if (item is Asset a) yield return a;
            if (_resolver is IHoldsAssets holder)
                foreach (var a in holder.HeldAssets) yield return a;
        }
    }

    /// <summary>A template from its JSON text; the resolver finds the assets its fields name, and without one they are left empty with a warning.</summary>
    public static Prefab Parse(string name, string json, IAssetResolver? resolver = null)
    {
        if (ParseJson(json) is not JsonObject obj) throw new FormatException($"prefab {name} is not a JSON object");
        return new Prefab(name, obj, resolver, null);
    }

    /// <summary>A template of one object tree of an already parsed document, such as a root of a scene file.</summary>
    internal static Prefab FromJson(string name, JsonObject root, IAssetResolver? resolver, List<object>? assetTable = null) => new(name, root, resolver, assetTable);

    internal static JsonNode? ParseJson(string json) =>
        JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

    /// <summary>The asset paths that the template's fields name, in document order.</summary>
    internal IEnumerable<string> AssetPaths() => FindAssetPaths(_root);

    internal static IEnumerable<string> FindAssetPaths(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["asset"] is JsonValue v && v.TryGetValue(out string? path)) yield return path;
                foreach (var (_, child) in o)
                    foreach (var p in FindAssetPaths(child)) yield return p;
                break;
            case JsonArray a:
                foreach (var child in a)
                    foreach (var p in FindAssetPaths(child)) yield return p;
                break;
        }
    }

    /// <summary>Assets that clones of a live tree point at; they count as used while the template lives.</summary>
    internal IReadOnlyList<object> AssetTable => _assetTable;

    /// <summary>A template of an existing tree; asset fields keep pointing at the same assets.</summary>
    public static Prefab FromObject(SceneObject obj)
    {
        var table = new List<object>();
        var json = new PrefabWriter(obj, table).Write();
        return new Prefab(obj.Name, json, null, table);
    }

    /// <summary>The JSON text of the template.</summary>
    public string ToJson() => _root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    /// <summary>Writes a tree as prefab JSON; asset fields are written by their asset path when they have one.</summary>
    public static string Serialize(SceneObject obj) => new PrefabWriter(obj, null).Write().ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    /// <summary>Makes a new tree from the template, optionally under a parent, keeping its local values or its world pose.</summary>
    public SceneObject Instantiate(Node? parent = null, bool keepWorldPose = false)
    {
        var built = new List<(SceneObject obj, JsonObject data)>();
        var root = Build(_root, null, built);
        bool rootActive = _root["active"]?.GetValue<bool>() ?? true;
        // Every component exists before any field is set, so references can point anywhere in the tree;
        // fields are set while the tree is inactive, so creation callbacks see them.
        var withFields = new List<(Component, JsonObject)>();
        foreach (var (obj, data) in built) AddComponents(obj, data, withFields);
        foreach (var (component, fields) in withFields)
            foreach (var (fieldName, value) in fields)
                SetMember(component, fieldName, value, root);
        if (parent != null) root.Node.SetParent(parent, keepWorldPose);
        root.SetActive(rootActive);
        return root;
    }

    private static SceneObject Build(JsonObject data, SceneObject? parent, List<(SceneObject, JsonObject)> built)
    {
        string name = data["name"]?.GetValue<string>() ?? "Object";
        bool ui = data["rect"] is JsonObject;
        var obj = new SceneObject(name, ui);
        obj.SetActive(false);
        if (parent != null) obj.Node.SetParent(parent.Node, false);
        obj.Layer = data["layer"]?.GetValue<int>() ?? 0;
        if (data["tag"] is JsonValue tag) obj.Tag = tag.GetValue<string>();
        if (data["rect"] is JsonObject r && obj.Rect is UiRect rect)
        {
            rect.Set(Vec2(r["anchorMin"], new(0.5f)), Vec2(r["anchorMax"], new(0.5f)), Vec2(r["pivot"], new(0.5f)),
                Vec2(r["sizeDelta"], new(100)), Vec2(r["anchoredPosition"], Vector2.Zero));
        }
        if (data["node"] is JsonObject n)
        {
            if (n["position"] is JsonArray p) obj.Node.LocalPosition = (Vector3)Convert(p, typeof(Vector3))!;
            if (n["euler"] is JsonArray e) obj.Node.LocalEulerAngles = (Vector3)Convert(e, typeof(Vector3))!;
            if (n["rotation"] is JsonArray q) obj.Node.LocalRotation = (Quaternion)Convert(q, typeof(Quaternion))!;
        }
        var scale = (data["node"] as JsonObject)?["scale"] ?? (data["rect"] as JsonObject)?["scale"];
        if (scale is JsonArray s) obj.Node.LocalScale = (Vector3)Convert(s, typeof(Vector3))!;
        if (data["rect"] is JsonObject rz && rz["z"] is JsonValue z)
        {
            var lp = obj.Node.LocalPosition;
            obj.Node.LocalPosition = new Vector3(lp.X, lp.Y, z.GetValue<float>());
        }
        built.Add((obj, data));
        if (data["children"] is JsonArray children)
            foreach (var c in children)
                if (c is JsonObject co)
                {
                    var child = Build(co, obj, built);
                    child.SetActive(co["active"]?.GetValue<bool>() ?? true);
                }
        return obj;
    }

    private static void AddComponents(SceneObject obj, JsonObject data, List<(Component, JsonObject)> withFields)
    {
        if (data["components"] is not JsonArray comps) return;
        foreach (var c in comps)
        {
            if (c is not JsonObject cd) continue;
            string typeName = cd["type"]?.GetValue<string>() ?? throw new FormatException($"a component of {obj.Name} has no type");
            var type = TypeIndex.Find(typeName) ?? throw new FormatException($"unknown component type {typeName} on {obj.Name}");
            var component = obj.AddComponent(type);
            if (cd["fields"] is JsonObject fields) withFields.Add((component, fields));
        }
    }

    private void SetMember(object target, string name, JsonNode? value, SceneObject root)
    {
        var type = target.GetType();
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        var prop = field == null ? type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) : null;
        var memberType = field?.FieldType ?? prop?.PropertyType;
        if (memberType == null || prop is { CanWrite: false })
        {
            Log.Warning("Prefab {0}: {1} has no settable member {2}", Name, type.Name, name);
            return;
        }
        object? converted;
        try { converted = ConvertValue(value, memberType, root); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidCastException or JsonException)
        {
            Log.Warning("Prefab {0}: {1}.{2}: {3}", Name, type.Name, name, e.Message);
            return;
        }
        if (field != null) field.SetValue(target, converted);
        else prop!.SetValue(target, converted);
    }

    private object? ConvertValue(JsonNode? value, Type type, SceneObject root)
    {
        if (value is JsonObject o)
        {
            if (o["ref"] is JsonValue rv) return ResolveRef(rv.GetValue<string>(), type, root, o["type"]?.GetValue<string>());
            if (o["asset"] is JsonValue av && o["sprite"] is JsonValue sv && type.IsAssignableFrom(typeof(Sprite)))
            {
                // A sprite of an atlas: {"asset": atlas path, "sprite": name}.
                var path = av.GetValue<string>();
                var atlas = _resolver?.Resolve(path, typeof(SpriteAtlas)) as SpriteAtlas;
                var sprite = atlas?.GetSprite(sv.GetValue<string>());
                if (sprite == null) Log.Warning("Prefab {0}: sprite {1} of atlas {2} not found", Name, sv.GetValue<string>(), path);
                return sprite;
            }
            if (o["asset"] is JsonValue av2)
            {
                var path = av2.GetValue<string>();
                var asset = _resolver?.Resolve(path, type);
                if (asset == null) Log.Warning("Prefab {0}: asset {1} not found", Name, path);
                return asset;
            }
            if (o["assetId"] is JsonValue idv) return _assetTable[idv.GetValue<int>()];
            // A plain record (an emoji's settings, a named node): a new one with each named member set.
            if (IsPlainRecord(type)) return ReadRecord(o, type, root);
        }
        var element = type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element != null && value is JsonArray arr && !IsVectorLike(type))
        {
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            foreach (var item in arr) list.Add(ConvertValue(item, element, root));
            if (!type.IsArray) return list;
            var array = Array.CreateInstance(element, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        return Convert(value, type);
    }

    // Small records (a named node, a named list of objects, an emoji's settings) are written as objects of their members.
    private static bool IsPlainRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t) && !IsVectorLike(t)
        && (t.IsValueType || t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null);

    private object ReadRecord(JsonObject o, Type type, SceneObject root)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var (member, value) in o) SetMember(record, member, value, root);
        return record;
    }

    private static bool IsVectorLike(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Rect);

    private static object? ResolveRef(string path, Type type, SceneObject root, string? componentType)
    {
        var node = path.Length == 0 ? root.Node : root.Node.Find(path);
        if (node == null) throw new FormatException($"no object at {path}");
        var obj = node.SceneObject;
        if (type == typeof(SceneObject)) return obj;
        var wanted = componentType != null ? TypeIndex.Find(componentType) ?? type : type;
        return obj.GetComponent(wanted) ?? throw new FormatException($"{path} has no {wanted.Name}");
    }

    internal static object? Convert(JsonNode? v, Type t)
    {
        if (v == null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t == typeof(string)) return v.GetValue<string>();
        if (t == typeof(bool)) return v.GetValue<bool>();
        if (t == typeof(int)) return v.AsValue().TryGetValue(out int iv) ? iv : (int)Number(v);
        if (t == typeof(long)) return v.GetValue<long>();
        if (t == typeof(float)) return Number(v);
        if (t == typeof(double)) return v.GetValue<double>();
        if (t.IsEnum)
        {
            var jv = v.AsValue();
            return jv.TryGetValue(out string? s) ? Enum.Parse(t, s, true) : Enum.ToObject(t, jv.GetValue<int>());
        }
        // Shaders are named, not stored.
        if (t == typeof(Shader) && v is JsonValue shaderName) return Shader.Find(shaderName.GetValue<string>());
        if (t == typeof(Vector2)) { var a = Floats(v, 2); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { var a = Floats(v, 3); return new Vector3(a[0], a[1], a[2]); }
        if (t == typeof(Vector4)) { var a = Floats(v, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Quaternion)) { var a = Floats(v, 4); return new Quaternion(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Rect)) { var a = Floats(v, 4); return new Rect(a[0], a[1], a[2], a[3]); }
        if (t == typeof(MinMax))
        {
            if (v is JsonValue single) return new MinMax(Number(single));
            var a = Floats(v, 2);
            return new MinMax(a[0], a[1]);
        }
        if (t == typeof(UI.Padding)) { var a = Floats(v, 4); return new UI.Padding((int)a[0], (int)a[1], (int)a[2], (int)a[3]); }
        if (t == typeof(Color32)) return ((Color)Convert(v, typeof(Color))!).To32();
        if (t == typeof(Color))
        {
            if (v is JsonValue hex && hex.TryGetValue(out string? h)) return ParseHex(h);
            var a = Floats(v, 4);
            return new Color(a[0], a[1], a[2], a[3]);
        }
        throw new FormatException($"cannot read {t.Name} from {v.ToJsonString()}");
    }

    private static Color ParseHex(string h)
    {
        h = h.TrimStart('#');
        if (h.Length == 6) h += "FF";
        if (h.Length != 8 || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x)) throw new FormatException($"bad colour {h}");
        return new Color((x >> 24) / 255f, (x >> 16 & 255) / 255f, (x >> 8 & 255) / 255f, (x & 255) / 255f);
    }

    private static float[] Floats(JsonNode v, int n)
    {
        if (v is not JsonArray a || a.Count < n) throw new FormatException($"expected {n} numbers, got {v.ToJsonString()}");
        var f = new float[n];
        for (int i = 0; i < n; i++) f[i] = Number(a[i]!);
        return f;
    }

    // Parsed text reads as any number type; values written in memory (clones) keep their own type.
    private static float Number(JsonNode v)
    {
        var j = v.AsValue();
        if (j.TryGetValue(out float f)) return f;
        if (j.TryGetValue(out int i)) return i;
        if (j.TryGetValue(out double d)) return (float)d;
        if (j.TryGetValue(out long l)) return l;
        throw new FormatException($"expected a number, got {v.ToJsonString()}");
    }

    private static Vector2 Vec2(JsonNode? v, Vector2 fallback) => v == null ? fallback : (Vector2)Convert(v, typeof(Vector2))!;
}

/// <summary>A resolver that keeps assets loaded for what it resolves; those assets live as long as their owner is used.</summary>
internal interface IHoldsAssets
{
    IEnumerable<Asset> HeldAssets { get; }
}
