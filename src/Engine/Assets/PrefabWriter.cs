/*
 * Turns a live object tree into JSON by walking it depth first: Write starts at the root, and
 * WriteObject writes one object's own values, then its components, then calls itself for the
 * children. Members gathers component members by reflection, and WriteValue picks a JSON form from
 * each value's runtime type, with null meaning that a member is left out. Two things are shared by
 * the whole walk: the root, from which reference paths are measured, and the optional asset table,
 * which grows as assets are met. A result written with a table can only be read together with that
 * same table.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Writes a tree of objects in the prefab form that <see cref="Prefab"/> reads.</summary>
internal sealed class PrefabWriter
{
    private readonly SceneObject _root;
    private readonly List<object>? _assetTable;

    /// <summary>With an asset table, assets are written by their index in it (for clones); without, by their asset path.</summary>
    public PrefabWriter(SceneObject root, List<object>? assetTable)
    {
        _root = root;
        _assetTable = assetTable;
    }

    public JsonObject Write() => WriteObject(_root);

    private JsonObject WriteObject(SceneObject o)
    {
        var json = new JsonObject { ["name"] = o.Name, ["active"] = o.ActiveSelf };
        if (o.Layer != 0) json["layer"] = o.Layer;
        if (o.Tag != "Untagged") json["tag"] = o.Tag;
        var n = o.Node;
        // Prefab.Build makes a UI object exactly when "rect" is present, so this key also records
        // the kind of node.
        if (n is UiRect r)
        {
            json["rect"] = new JsonObject
            {
                ["anchorMin"] = Vec(r.AnchorMin),
                ["anchorMax"] = Vec(r.AnchorMax),
                ["pivot"] = Vec(r.Pivot),
                ["sizeDelta"] = Vec(r.SizeDelta),
                ["anchoredPosition"] = Vec(r.AnchoredPosition),
                ["z"] = r.LocalPosition.Z,
                ["scale"] = Vec(r.LocalScale),
            };
            // The reader looks for rotation only under "node"; it finds the scale under "rect"
            // because none is written here.
            json["node"] = new JsonObject { ["rotation"] = Quat(r.LocalRotation) };
        }
        else
        {
            json["node"] = new JsonObject { ["position"] = Vec(n.LocalPosition), ["rotation"] = Quat(n.LocalRotation), ["scale"] = Vec(n.LocalScale) };
        }
        var comps = new JsonArray();
        foreach (var c in o.Components)
        {
            // The node's values are already written above, and the reader gets a node with each
            // new object rather than from this list.
            if (c is Node) continue;
            var fields = new JsonObject();
            foreach (var (name, type, value) in Members(c))
            {
                var written = WriteValue(value, type);
                // A name left out is never set by the reader, so that member keeps the value a
                // newly made component starts with.
                if (written != null) fields[name] = written;
            }
            comps.Add(new JsonObject { ["type"] = c.GetType().FullName, ["fields"] = fields });
        }
        if (comps.Count > 0) json["components"] = comps;
        if (n.ChildCount > 0)
        {
            var children = new JsonArray();
            for (int i = 0; i < n.ChildCount; i++) children.Add(WriteObject(n.GetChild(i).SceneObject));
            json["children"] = children;
        }
        return json;
    }

    /// <summary>Public settable fields and properties of the component's own types, plus the enabled flag.</summary>
    private static IEnumerable<(string name, Type type, object? value)> Members(Component c)
    {
        // Given by hand because the loop below stops before it reaches Behaviour.
        if (c is Behaviour b) yield return ("Enabled", typeof(bool), b.Enabled);
        // Climbs from the concrete type towards the base; DeclaredOnly makes each level give its
        // own members, so inherited ones are not listed again at every step.
        for (var t = c.GetType(); t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsDefined(typeof(NotSavedAttribute))) yield return (f.Name, f.FieldType, f.GetValue(c));
            // Indexers are passed over because GetValue without an index would throw; reading the
            // others runs their getters.
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic && !p.IsDefined(typeof(NotSavedAttribute)))
                    yield return (p.Name, p.PropertyType, p.GetValue(c));
        }
    }

    private JsonNode? WriteValue(object? v, Type type)
    {
        switch (v)
        {
            case null: return null;
            case string s: return s;
            case bool b: return b;
            case int i: return i;
            case long l: return l;
            case float f: return f;
            case double d: return d;
            // Written by name, which Enum.Parse reads back; combined flags become text such as "A,
            // B", which it also accepts.
            case Enum e: return e.ToString();
            case Vector2 or Vector3 or Vector4: return Vec(v);
            case Quaternion q: return Quat(q);
            case Color c: return new JsonArray(c.r, c.g, c.b, c.a);
            case Rect r: return new JsonArray(r.x, r.y, r.width, r.height);
            case SceneObject o: return Ref(o.Node, null);
            case Component comp: return Ref(comp.Node, comp.GetType().FullName);
            case Asset a: return WriteAsset(a);
            case IList list when type != typeof(string):
                var arr = new JsonArray();
                var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments().FirstOrDefault() ?? typeof(object);
                // An item with no JSON form stays as a null entry, so later items keep their
                // index.
                foreach (var item in list) arr.Add(WriteValue(item, element));
                return arr;
            default: return IsRecord(type, v) ? WriteRecord(v) : null;
        }
    }

    // Small records of public fields, such as a named node; written as an object of their fields.
    private static bool IsRecord(Type declared, object v)
    {
        // The parameterless constructor matters because the reader creates a record empty and then
        // sets its members one by one.
        var t = v.GetType();
        return !t.IsPrimitive && t.GetConstructor(Type.EmptyTypes) != null && t.Namespace != "System"
            && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t) && (declared == t || declared.IsAssignableFrom(t));
    }

    private JsonObject WriteRecord(object v)
    {
        var o = new JsonObject();
        foreach (var f in v.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var written = WriteValue(f.GetValue(v), f.FieldType);
            if (written != null) o[f.Name] = written;
        }
        return o;
    }

    private JsonNode? Ref(Node n, string? type)
    {
        // References outside the tree cannot be written; they are left out.
        if (!n.IsChildOf(_root.Node)) return null;
        string path = RelativePath(n);
        var o = new JsonObject { ["ref"] = path };
        // The concrete type lets ResolveRef look up that component even when the field is declared
        // as a base type.
        if (type != null) o["type"] = type;
        return o;
    }

    private string RelativePath(Node n)
    {
        var parts = new List<string>();
        // Names are collected from the node upwards and then reversed: Icon under Panel under the
        // root gives Icon, Panel, then "Panel/Icon". For the root itself the loop does not run,
        // and the empty path is read as the root.
        for (var x = n; x != _root.Node && x != null; x = x.Parent) parts.Add(x.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private JsonNode? WriteAsset(Asset a)
    {
        if (_assetTable != null)
        {
            int i = _assetTable.IndexOf(a);
            // An asset met again reuses its index: A, B, A gives 0, 1, 0. Entries are only
            // appended, so indexes already written stay valid.
            if (i < 0) { i = _assetTable.Count; _assetTable.Add(a); }
            return new JsonObject { ["assetId"] = i };
        }
        // An asset without a path gives null, so the field that holds it is left out.
        return a.AssetPath == null ? null : new JsonObject { ["asset"] = a.AssetPath };
    }

    private static JsonArray Vec(object v) => v switch
    {
        Vector2 a => new JsonArray(a.X, a.Y),
        Vector3 a => new JsonArray(a.X, a.Y, a.Z),
        Vector4 a => new JsonArray(a.X, a.Y, a.Z, a.W),
        _ => new JsonArray(),
    };

    /// <summary>
    /// The order x, y, z, w must match Prefab.Convert, which reads the numbers by position.
    /// </summary>
    private static JsonArray Quat(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
