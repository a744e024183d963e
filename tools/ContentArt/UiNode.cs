/*
 * Builds the JSON for one UI object in memory and returns it on request; nothing here touches the
 * disk. The constructor sets the name, layer and a default rectangle, and the chained methods then
 * alter this one node and return it. Placement calls replace the rectangle, while component and
 * child calls append to two separate arrays. Reading Json merges the three into a fresh tree,
 * which is also how a parent takes in its children. The static helpers make the field values that
 * components carry.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace ContentArt;

/// <summary>
/// One object of a UI prefab being written: its rectangle, components with field values, and children, in the JSON
/// form the engine's prefabs read. Screens are composed from these in code.
/// </summary>
public sealed class UiNode
{
    public const int UiLayer = 5;
    private readonly JsonObject _json;
    private readonly JsonArray _components = new();
    /// <summary>
    /// Holds finished JSON copies of the children, not the nodes themselves.
    /// </summary>
    private readonly JsonArray _children = new();

    public UiNode(string name)
    {
        Name = name;
        _json = new JsonObject { ["name"] = name, ["layer"] = UiLayer };
        Rect(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 100), new(0, 0));
    }

    public string Name { get; }

    /// <summary>Anchored at one point of the parent: size, position from that point, pivot.</summary>
    public UiNode At(float ax, float ay, float w, float h, float x = 0, float y = 0, float px = 0.5f, float py = 0.5f) =>
        Rect(new(ax, ay), new(ax, ay), new(px, py), new(w, h), new(x, y));

    /// <summary>Stretched over the parent, inset from its left, bottom, right and top.</summary>
    public UiNode Stretch(float l = 0, float b = 0, float r = 0, float t = 0) =>
        Rect(new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-(l + r), -(b + t)), new((l - r) / 2, (b - t) / 2));

    /// <summary>Stretched along the top edge of the parent, <paramref name="h"/> tall, inset at the sides.</summary>
    public UiNode Top(float h, float l = 0, float r = 0, float down = 0) =>
        Rect(new(0, 1), new(1, 1), new(0.5f, 1), new(-(l + r), h), new((l - r) / 2, -down));

    /// <summary>Stretched along the bottom edge of the parent.</summary>
    public UiNode Bottom(float h, float l = 0, float r = 0, float up = 0) =>
        Rect(new(0, 0), new(1, 0), new(0.5f, 0), new(-(l + r), h), new((l - r) / 2, up));

    /// <summary>
    /// The constructor and all the placement helpers end here. Stretch(10, 0, 30, 0), for instance,
    /// gives a sizeDelta x of -40 and an anchoredPosition x of -10: 40 narrower than the parent,
    /// with the centre moved 10 to the left.
    /// </summary>
    public UiNode Rect((float x, float y) anchorMin, (float x, float y) anchorMax, (float x, float y) pivot, (float x, float y) size, (float x, float y) pos)
    {
        // The whole object is replaced, so a scale set earlier is lost; call Scale after the last
        // placement call.
        _json["rect"] = new JsonObject
        {
            ["anchorMin"] = new JsonArray(anchorMin.x, anchorMin.y),
            ["anchorMax"] = new JsonArray(anchorMax.x, anchorMax.y),
            ["pivot"] = new JsonArray(pivot.x, pivot.y),
            ["sizeDelta"] = new JsonArray(size.x, size.y),
            ["anchoredPosition"] = new JsonArray(pos.x, pos.y),
        };
        return this;
    }

    public UiNode Scale(float s)
    {
        ((JsonObject)_json["rect"]!)["scale"] = new JsonArray(s, s, 1);
        return this;
    }

    public UiNode Inactive()
    {
        _json["active"] = false;
        return this;
    }

    /// <summary>
    /// Each call appends a component, even of a type already present. A field name given twice
    /// keeps its last value.
    /// </summary>
    public UiNode Add(string type, params (string name, JsonNode? value)[] fields)
    {
        var f = new JsonObject();
        // A JsonNode can have only one parent, so a value node already used in another component
        // makes this throw; create a new one for each use.
        foreach (var (name, value) in fields) f[name] = value;
        _components.Add(new JsonObject { ["type"] = type, ["fields"] = f });
        return this;
    }

    /// <summary>
    /// Takes a snapshot of each child now, so finish a child before passing it in; later changes to
    /// it don't reach this parent.
    /// </summary>
    public UiNode Child(params UiNode[] children)
    {
        foreach (var c in children) _children.Add(c.Json);
        return this;
    }

    public UiNode Children(IEnumerable<UiNode> children) => Child(children.ToArray());

    public JsonObject Json
    {
        get
        {
            // Cloning leaves the node's own state unparented, so Json can be read repeatedly and
            // the result attached anywhere or edited freely.
            var o = (JsonObject)_json.DeepClone();
            // An empty list is left out of the output altogether, not written as an empty array.
            if (_components.Count > 0) o["components"] = _components.DeepClone();
            if (_children.Count > 0) o["children"] = _children.DeepClone();
            return o;
        }
    }

    // Values of fields.

    public static JsonNode Asset(string path) => new JsonObject { ["asset"] = path };

    /// <summary>A sprite of the screens' images by file name without extension.</summary>
    public static JsonNode Screen(string name) => Asset(ScreenArt.Folder + "/" + name + ".png");

    public static JsonNode Ref(string path, string? type = null)
    {
        var o = new JsonObject { ["ref"] = path };
        if (type != null) o["type"] = type;
        return o;
    }

    public static JsonNode Vec(float x, float y) => new JsonArray(x, y);

    public static JsonNode Num(float v) => JsonValue.Create(v);

    /// <summary>
    /// Gives #RRGGBBAA: Hex(0xff8000, 0.5f) rounds 127.5 to 128 and returns "#FF800080". Alpha must
    /// stay within 0 to 1 to fit two digits.
    /// </summary>
    public static string Hex(int rgb, float alpha = 1) =>
        "#" + rgb.ToString("X6", CultureInfo.InvariantCulture) + ((int)MathF.Round(alpha * 255)).ToString("X2", CultureInfo.InvariantCulture);

    // Common components.

    public UiNode Image(string? sprite = null, int color = 0xffffff, float alpha = 1, bool sliced = false, bool raycast = true, bool preserve = false)
    {
        // Only the colour is written every time; other fields appear just when the argument
        // differs from its default.
        var fields = new List<(string, JsonNode?)> { ("Color", Hex(color, alpha)) };
        if (sprite != null) fields.Add(("Sprite", Screen(sprite)));
        if (sliced) fields.Add(("Type", "Sliced"));
        if (!raycast) fields.Add(("RaycastTarget", false));
        if (preserve) fields.Add(("PreserveAspect", true));
        return Add("Engine.UI.Image", fields.ToArray());
    }

    public UiNode Text(string text, int size = 30, int color = 0xffffff, string align = "MiddleCenter", bool emoji = false, bool raycast = false)
    {
        var fields = new List<(string, JsonNode?)>
        {
            ("text", text), ("FontSize", size), ("Color", Hex(color)), ("Alignment", align),
        };
        // Text has raycast off by default, the reverse of Image, so this field is normally
        // written.
        if (!raycast) fields.Add(("RaycastTarget", false));
        return Add(emoji ? "Game.EmojiText" : "Engine.UI.Text", fields.ToArray());
    }

    public UiNode Button(string? target = null) =>
        Add("Engine.UI.Button", target == null ? [] : [("TargetGraphic", Ref(target, "Engine.UI.Image"))]);
}
