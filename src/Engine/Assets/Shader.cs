namespace Engine;

/// <summary>
/// A shader by name; the window maps the built-in names to its own programs. Each shader has one or more subshaders
/// with tags ("RenderType" = "Opaque", ...): a material reads its tags from the first, and a camera's replacement
/// shader draws an object with the subshader whose tag value matches the object's material.
/// </summary>
public sealed class Shader : Asset
{
    private readonly IReadOnlyDictionary<string, string>[] _subShaders;

    public Shader(string name) : this(name, DefaultTags(name)) { }

    /// <summary>A shader with the tags of each subshader, first to last.</summary>
    public Shader(string name, params IReadOnlyDictionary<string, string>[] subShaders) : base(name)
    {
        if (subShaders.Length == 0) throw new ArgumentException("a shader has at least one subshader", nameof(subShaders));
        _subShaders = subShaders;
    }

    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    /// <summary>The shader of that name, made on first request.</summary>
    public static Shader Find(string name)
    {
        lock (s_byName)
        {
            if (!s_byName.TryGetValue(name, out var s) || s.IsDestroyed) s_byName[name] = s = new Shader(name);
            return s;
        }
    }

    public int SubShaderCount => _subShaders.Length;

    /// <summary>A tag of a subshader, or "" when it has none.</summary>
    public string GetTag(int subShader, string tag) => _subShaders[subShader].TryGetValue(tag, out var v) ? v : "";

    /// <summary>The first subshader whose tag has that value, or −1.</summary>
    public int FindSubShader(string tag, string value)
    {
        for (int i = 0; i < _subShaders.Length; i++)
            if (GetTag(i, tag) == value) return i;
        return -1;
    }

    /// <summary>Names of the shaders that blend over what is drawn: particles, UI and the shadow receivers.</summary>
    public static bool IsTransparentName(string name) =>
        name.StartsWith("Particles/", StringComparison.Ordinal) || name.StartsWith("UI/", StringComparison.Ordinal)
        || name.StartsWith("Transparent/", StringComparison.Ordinal) || name == ProjectedShadow;

    /// <summary>The receiver of a projected shadow texture: its "_MainTex" alpha darkens what lies under it.</summary>
    public const string ProjectedShadow = "Unlit/ProjectedShadow";

    // The built-in names: transparent ones, and opaque for everything else (the shadow replacement shader too, whose
    // single subshader replaces opaque objects only).
    private static IReadOnlyDictionary<string, string>[] DefaultTags(string name) =>
    [
        new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["RenderType"] = IsTransparentName(name) ? "Transparent" : "Opaque",
            ["Queue"] = IsTransparentName(name) ? "Transparent" : "Geometry",
        },
    ];
}
