using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>One texture cut into named sprites; sprites are looked up by name.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Sprite[] _sprites;
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    /// <summary>
    /// Raised when content needs an atlas by tag that is not loaded (late binding): the tag, and the callback that takes
    /// the atlas once someone has it. Without a subscriber the request goes unanswered.
    /// </summary>
    public static event Action<string, Action<SpriteAtlas?>>? AtlasRequested;

    /// <summary>Asks the subscribers for the atlas of a tag; returns whether anyone listens.</summary>
    public static bool Request(string tag, Action<SpriteAtlas?> callback)
    {
        var handlers = AtlasRequested;
        if (handlers == null) return false;
        try { handlers(tag, callback); }
        catch (Exception e) { Log.Exception(e); }
        return true;
    }

    /// <summary>An atlas of sprites cut from one texture; two sprites of the same name are refused.</summary>
    public SpriteAtlas(string name, Texture2D texture, IEnumerable<Sprite> sprites) : base(name)
    {
        Texture = texture;
        _sprites = sprites.ToArray();
        foreach (var s in _sprites)
            if (!_byName.TryAdd(s.Name, s)) throw new FormatException($"atlas {name} names the sprite {s.Name} twice");
    }

    /// <summary>The texture the sprites are cut from.</summary>
    public Texture2D Texture { get; }

    /// <summary>The number of sprites.</summary>
    public int SpriteCount => _sprites.Length;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Every sprite, in the order the atlas lists them.</summary>
    public Sprite[] GetSprites() => (Sprite[])_sprites.Clone();

    /// <summary>Fills <paramref name="into"/> with as many sprites as fit and gives how many it wrote.</summary>
    public int GetSprites(Sprite[] into)
    {
        int n = Math.Min(into.Length, _sprites.Length);
        Array.Copy(_sprites, into, n);
        return n;
    }

    /// <summary>
    /// Reads the atlas form {"texture": path, "sprites": [{"name", "rect": [x, y, w, h], "pivot": [x, y], "border": [l, b, r, t]}]},
    /// rects in pixels with y from the bottom; <paramref name="texture"/> is the image the "texture" path names.
    /// </summary>
    public static SpriteAtlas Parse(string name, JsonObject json, Texture2D texture)
    {
        if (json["sprites"] is not JsonArray list) throw new FormatException($"atlas {name} has no \"sprites\" list");
        var sprites = new List<Sprite>(list.Count);
        foreach (var item in list)
        {
            if (item is not JsonObject s) throw new FormatException($"atlas {name}: a sprite is not an object");
            var spriteName = s["name"]?.GetValue<string>() ?? throw new FormatException($"atlas {name}: a sprite has no name");
            var r = Floats(s["rect"], 4, name, spriteName) ?? throw new FormatException($"atlas {name}: {spriteName} has no rect");
            var rect = new Rect(r[0], r[1], r[2], r[3]);
            if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.Width || rect.yMax > texture.Height)
                throw new FormatException($"atlas {name}: {spriteName} lies outside its {texture.Width}x{texture.Height} texture");
            var p = Floats(s["pivot"], 2, name, spriteName);
            var b = Floats(s["border"], 4, name, spriteName);
            sprites.Add(new Sprite(texture, rect, p == null ? new Vector2(0.5f) : new Vector2(p[0], p[1]),
                b == null ? default : new Vector4(b[0], b[1], b[2], b[3]), spriteName));
        }
        return new SpriteAtlas(name, texture, sprites);
    }

    private static float[]? Floats(JsonNode? v, int n, string atlas, string sprite)
    {
        if (v == null) return null;
        if (v is not JsonArray a || a.Count != n) throw new FormatException($"atlas {atlas}: {sprite} needs {n} numbers");
        var f = new float[n];
        for (int i = 0; i < n; i++) f[i] = a[i]?.GetValue<float>() ?? throw new FormatException($"atlas {atlas}: {sprite} has an empty number");
        return f;
    }
}
